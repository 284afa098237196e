using System.Globalization;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill;

/// <summary>
/// A seeded random player for soak and crash tests: it answers questions on a manual clock, mostly
/// right, sometimes wrong or twice in quick succession, and now and then replays or resets. After each
/// move it prints one line: "right N" (entry N marked solved), "wrong", "double N", "replay" or "reset",
/// once the move's writes, and every write before them, are committed. Where the store refuses them for
/// longer than a moment, the line ends in " pending" instead: the writes wait in memory and are retried,
/// and the next line without it says that they, too, are committed. An ad that comes up is closed with
/// Escape, as a player would. The game's debug lines (the question slots, "InterstitialOpened", ...) go
/// to the debug log, which <c>--log -</c> puts on standard output between the moves. A move is printed
/// once its journal rows are committed too. Its waits for commits are read on <paramref name="clock"/>
/// (the system's by default).
/// </summary>
internal sealed class AutoPlayer(World world, int seed, TextWriter moves, IJournal? journal = null, TimeProvider? clock = null)
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    // A move is not acknowledged before the journal holds it; a disk that refuses for this long is stuck.
    private static readonly TimeSpan JournalPatience = TimeSpan.FromSeconds(30);

    // How long a move waits for its store writes to be committed before it is reported as pending.
    private static readonly TimeSpan CommitPatience = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan RetryGap = TimeSpan.FromMilliseconds(5);

    private const double AnswerGap = 0.35;

    // Frames one gap may run before the rest of it passes in one step: a bound for a behaviour that keeps
    // asking for a frame at once.
    private const int MaxFramesPerGap = 64;

    private readonly Random _random = new(seed);

    /// <summary>Called after each move's line is printed (acknowledged or pending).</summary>
    public Action? Acknowledged { get; init; }

    /// <summary>Plays <paramref name="answers"/> moves.</summary>
    public void Play(int answers)
    {
        for (var i = 0; i < answers && !world.QuitRequested; i++)
        {
            PlayOne();
        }
    }

    /// <summary>Makes one move and lets the next question come.</summary>
    public void PlayOne()
    {
        CloseWhatCoversTheAnswers();
        var quiz = FindQuiz();
        var (right, wrong) = quiz.number == 0 ? (quiz.button1, quiz.button2) : (quiz.button2, quiz.button1);
        var roll = _random.NextDouble();
        string move;
        if (roll < 0.6)
        {
            Press(right);
            move = Solved(quiz, "right");
        }
        else if (roll < 0.88)
        {
            Press(wrong);
            move = string.Equals(Word(wrong), Word(right), StringComparison.Ordinal) ? Solved(quiz, "right") : "wrong";
        }
        else if (roll < 0.96)
        {
            // Two presses before the next question: both are judged against the same one.
            Press(right);
            world.Tick(0.05);
            Press(right);
            move = Solved(quiz, "double");
        }
        else if (roll < 0.99)
        {
            Press(world.Find("Replay")!);
            move = "replay";
        }
        else
        {
            // Reset asks first; the player confirms with the Erase control. It sits in the header's
            // drop-down menu, opened first where it is not on the screen.
            if (world.Find("Reset") is { ActiveInHierarchy: false } && world.Find("Menu") is { } menu)
            {
                Press(menu);
            }

            Press(world.Find("Reset")!);
            world.Tick(0);
            Press(world.Find("ConfirmAccept")!);
            world.Tick(0);
            move = "reset";
        }

        var journalHasIt = JournalCommitted();
        moves.WriteLine(Committed() && journalHasIt ? move : move + " pending");
        moves.Flush();
        Acknowledged?.Invoke();
        LetTimePass(AnswerGap);
    }

    // True once the journal holds the move; false, at once, while the journal says it is refusing (a full
    // disk), as its rows then wait in memory like the store's. A journal stuck without saying why is a fault.
    private bool JournalCommitted()
    {
        if (journal is null)
        {
            return true;
        }

        var deadline = _clock.DeadlineAfter(JournalPatience);
        while (!journal.WaitForCommits(CommitPatience))
        {
            if (journal.Problem is not null)
            {
                return false;
            }

            if (_clock.IsPast(deadline))
            {
                throw new IOException("the journal did not commit a move within its patience and did not say why");
            }
        }

        return true;
    }

    // True once no store write waits; a lock held by another program is waited for a moment, by retrying.
    private bool Committed()
    {
        var deadline = _clock.DeadlineAfter(CommitPatience);
        while (!world.Preferences.TryWritePending())
        {
            if (_clock.IsPast(deadline))
            {
                return false;
            }

            _clock.Sleep(RetryGap);
        }

        return true;
    }

    // Runs frames as a host does, one at each time something is due, so the feedback ends and the next
    // question is built within the gap. One frame for the whole gap would wake each timed sequence only
    // once, leaving the next question for the frame of the following move, which would then answer the
    // question already answered.
    private void LetTimePass(double seconds)
    {
        var end = world.Time + seconds;
        for (var frame = 0; frame < MaxFramesPerGap && world.NextWakeTime() is { } due && due < end; frame++)
        {
            world.Tick(Math.Max(0, due - world.Time));
        }

        world.Tick(Math.Max(0, end - world.Time));
    }

    // An ad that has come up takes every press: close it with Escape as a player would, so the move
    // that follows lands on the answers. Bounded, in case something covers them that Escape does not close.
    private void CloseWhatCoversTheAnswers()
    {
        for (var tries = 0; tries < 3; tries++)
        {
            var answer = FindQuiz().button1;
            if (world.PressTargetAt(answer.Rect.Centre) == answer)
            {
                return;
            }

            world.Keys.Press(Key.Escape);
            world.Tick(0);
        }
    }

    private static string Word(SceneObject button) => button.FindLabelInChildren()!.Text;

    private static string Solved(wordsPics quiz, string move) =>
        string.Create(CultureInfo.InvariantCulture, $"{move} {quiz.globalNumber}");

    // A control that would not take the press (hidden, covered, moved into a menu) would have a move
    // printed that was never made, and a check of what the stores kept would call it lost: say which
    // control it was instead.
    private void Press(SceneObject target)
    {
        if (!ReferenceEquals(world.PressTargetAt(target.Rect.Centre), target))
        {
            throw new InvalidOperationException(
                $"the autoplayer cannot press {target.Name}: it is hidden or covered ({(world.PressTargetAt(target.Rect.Centre)?.Name ?? "nothing")} takes the press)");
        }

        world.PressAt(target.Rect.Centre);
        world.Tick(0);
    }

    private wordsPics FindQuiz() =>
        world.Find("Quiz")?.GetBehaviour<wordsPics>() ?? throw new InvalidOperationException("the quiz scene is not loaded");
}
