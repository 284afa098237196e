/*
 * Plays the quiz on a headless game and checks the rows that answers and a confirmed Reset leave
 * in the journal. The tests start from the same scripted question, drive the game through its host
 * and read the journal back. Two times are in play: the clock stamps a row, while world time,
 * moved by the host, measures the seconds since the question was shown.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Learning;

/// <summary>What the quiz scene appends to the journal as it is played.</summary>
[Collection(QuizGame.Collection)]
public sealed class JournalRecordingTests
{
    // First question: entry 17 on Answer1, entry 40 on Answer2.
    private static QuizGame Started() => new QuizGame(random: new ScriptedRandom(17, 0, 40)).Start();

    private static string Word(int entry) => WordList.Entries[entry].Word;

    [Fact]
    public void A_right_and_a_wrong_press_each_append_one_row_stamped_by_the_clock_with_the_time_since_the_question_showed()
    {
        var game = Started();
        game.Host.Advance(1.5);
        game.Host.Click("Answer1");
        var pressedAt = game.Clock.Now;
        var pressTime = game.World.Time;

        Assert.Equal([JournalEvent.Answered(pressedAt, 17, Word(17), Word(17), true, 1.5)], game.Journal.ReadAll(), Close);

        // The second question is shown in the frame that builds it; its answer counts from there.
        var builtAt = StepUntilTheNextQuestion(game);
        // The clock moves a minute and the world 2.25 seconds, so a row that took its stamp or its
        // seconds from the wrong one would fail.
        game.Clock.Advance(TimeSpan.FromMinutes(1));
        game.Host.Advance(2.25);
        var quiz = game.Quiz;
        var (_, wrong) = game.AnswerButtons();
        var chosen = game.Text(wrong);
        Assert.NotEqual(Word(quiz.numberz), chosen);
        game.Host.Click(wrong);

        Assert.Equal(2, game.Journal.ReadAll().Count);
        Assert.Equal(JournalEvent.Answered(pressedAt.AddMinutes(1), quiz.numberz, Word(quiz.numberz), chosen, false, 2.25),
            game.Journal.ReadAll()[1], Close);
        // The next question comes 0.3 seconds after the press; two frames of 1/60 allow for the
        // delay ending between frames.
        Assert.InRange(builtAt - pressTime, 0.3 - 1e-6, 0.3 + 2.0 / 60);
    }

    [Fact]
    public void A_double_press_appends_both_answers_to_the_same_question_and_replay_appends_nothing()
    {
        var game = Started();
        game.Host.Click("Answer1");
        game.Host.Advance(0.05);
        game.Host.Click("Answer1");
        game.Host.Advance(0.5);
        game.Host.Click("Replay");
        game.Host.Advance(0.5);

        var rows = game.Journal.ReadAll();
        Assert.Equal([(17, true), (17, true)], rows.Select(r => (r.Entry, r.Right)));
        // Both presses are timed from the same showing, so the rows differ by just the 0.05
        // between them.
        Assert.Equal(0.05, rows[1].Seconds - rows[0].Seconds, 6);
    }

    [Fact]
    public void Reset_appends_a_reset_after_the_answers_before_it()
    {
        var game = Started();
        game.Host.Click("Answer2");
        game.Host.Advance(0.5);
        game.ClickInMenu("Reset");
        game.Host.Advance(0.5);
        // Opening the confirmation writes nothing; accepting it adds the Reset row.
        Assert.Single(game.Journal.ReadAll());
        game.Host.Click("ConfirmAccept");
        game.Host.Advance(0.5);

        Assert.Equal([JournalEventKind.Answer, JournalEventKind.Reset], game.Journal.ReadAll().Select(r => r.Kind));
        Assert.Equal(game.Clock.Now, game.Journal.ReadAll()[1].At);
    }

    // Runs single frames until the quiz shows a new question; returns the world time of that frame.
    private static double StepUntilTheNextQuestion(QuizGame game)
    {
        double? builtAt = null;
        // Keeps the first build only. The cap of 60 frames turns a question that never comes into
        // an exception instead of a hang.
        game.Quiz.QuestionBuilt += (_, _) => builtAt ??= game.World.Time;
        for (var frame = 0; frame < 60 && builtAt is null; frame++)
        {
            game.Host.Step();
        }

        return builtAt ?? throw new InvalidOperationException("no question was built");
    }

    /// <summary>
    /// Zeroes the seconds on both copies so that record equality compares the other fields exactly,
    /// then allows the seconds a floating-point margin.
    /// </summary>
    private static bool Close(JournalEvent expected, JournalEvent actual) =>
        expected with { Seconds = 0 } == actual with { Seconds = 0 } && Math.Abs(expected.Seconds - actual.Seconds) < 1e-6;
}
