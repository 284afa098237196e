using System.Globalization;
using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill;

/// <summary>
/// A seeded random player for soak and crash tests: it answers questions on a manual clock, mostly
/// right, sometimes wrong or twice in quick succession, and now and then replays or resets. After each
/// move has been made (its writes returned) it prints one line: "right N" (entry N marked solved),
/// "wrong", "double N", "replay" or "reset". An ad that comes up is closed with Escape, as a player would.
/// The game's debug lines (the question slots, "InterstitialOpened", ...) go to the debug log, which
/// <c>--log -</c> puts on standard output between the moves. A move is printed
/// once its journal rows are committed too.
/// </summary>
internal sealed class AutoPlayer(World world, int seed, TextWriter moves, IJournal? journal = null)
{
    // A move is not acknowledged before the journal holds it; a disk that refuses for this long is stuck.
    private static readonly TimeSpan JournalPatience = TimeSpan.FromSeconds(30);

    private const double AnswerGap = 0.35;

    // Frames one gap may run before the rest of it passes in one step: a bound for a behaviour that keeps
    // asking for a frame at once.
    private const int MaxFramesPerGap = 64;

    private readonly Random _random = new(seed);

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
            // Reset asks first; the player confirms with Enter.
            Press(world.Find("Reset")!);
            world.Keys.Press(Key.Enter);
            world.Tick(0);
            move = "reset";
        }

        if (journal is not null && !journal.WaitForCommits(JournalPatience))
        {
            throw new IOException($"the journal did not commit the move '{move}': {journal.Problem}");
        }

        moves.WriteLine(move);
        moves.Flush();
        LetTimePass(AnswerGap);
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

    private void Press(SceneObject target)
    {
        world.PressAt(target.Rect.Centre);
        world.Tick(0);
    }

    private wordsPics FindQuiz() =>
        world.Find("Quiz")?.GetBehaviour<wordsPics>() ?? throw new InvalidOperationException("the quiz scene is not loaded");
}
