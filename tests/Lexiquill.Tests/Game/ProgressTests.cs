/*
 * Checks the solved count, its bar and the run's counts by reading labels and rectangles from a
 * started QuizGame. A test either seeds the preference store with solved words or plays answers
 * through clicks, then compares what the header shows. The solved count changes when the next
 * question is built, so a test has to click, advance the clock past that delay and only then read
 * it.
 */
namespace Lexiquill.Tests.Game;

/// <summary>The solved words' count and bar beside the score line, and this run's counts.</summary>
[Collection(QuizGame.Collection)]
public sealed class ProgressTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(160)]
    [InlineData(QuizGame.Entries - 1)]
    public void The_words_count_follows_the_store_and_the_bar_fills_in_proportion(int solved)
    {
        // Entries from solved upwards stay unsolved: with 160, entries 0 to 159 are stored with 5
        // points each and 160 to 320 are left out.
        var store = QuizGame.AllSolvedBut([.. Enumerable.Range(solved, QuizGame.Entries - solved)]);
        var game = new QuizGame(store).Start();

        Assert.Equal($"{solved} / {QuizGame.Entries} words solved", game.Text("Progress"));
        var (bar, filled) = (game.Object("ProgressBar").Rect, game.Object("ProgressFill").Rect);
        // With 160 solved the fill takes 160/321 of the bar's width, compared to three decimals.
        Assert.Equal(bar.Width * solved / QuizGame.Entries, filled.Width, 3);
        Assert.Equal((bar.X, bar.Y, bar.Height), (filled.X, filled.Y, filled.Height));
    }

    [Fact]
    public void A_solved_word_counts_once_the_next_question_is_built_as_the_score_line_does()
    {
        // These draws make Answer1 the right button, which the click below relies on.
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();

        game.Host.Click("Answer1");
        Assert.Equal("0 / 321 words solved", game.Text("Progress"));
        game.Host.Advance(0.35);

        // A solved word is worth 5 points, so the full score is 321 x 5 = 1605.
        Assert.Equal(("1 / 321 words solved", "Your Score: 5 / 1605"), (game.Text("Progress"), game.ScoreLine));
    }

    [Fact]
    public void The_runs_counts_survive_skip_and_reset_and_are_never_stored()
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();
        Assert.Equal("This run: 0 right \u00b7 0 wrong \u00b7 0 in a row", game.Text("RunLine"));

        game.AnswerRight();
        AnswerWrong(game);
        game.AnswerRight();
        game.AnswerRight();
        // The streak goes 1, 0, 1, 2: the miss clears it, while the right answers add up to 3.
        Assert.Equal("This run: 3 right \u00b7 1 wrong \u00b7 2 in a row", game.Text("RunLine"));

        game.Host.Click("Replay");
        game.Host.Step();
        Assert.Equal("This run: 3 right \u00b7 1 wrong \u00b7 2 in a row", game.Text("RunLine"));

        game.ClickInMenu("Reset");
        game.Host.Click("ConfirmAccept");
        game.Host.Step();
        Assert.Equal("0 / 321 words solved", game.Text("Progress"));
        Assert.Equal("This run: 3 right \u00b7 1 wrong \u00b7 2 in a row", game.Text("RunLine"));

        AnswerWrong(game);
        Assert.Equal("This run: 3 right \u00b7 2 wrong \u00b7 0 in a row", game.Text("RunLine"));
        // A run count written to the store under a key of its own would fail here, with that key
        // as the message.
        Assert.All(game.Store.Values.Keys, key => Assert.True(key is "volume" or "firstPlay" || key.StartsWith("spScore", StringComparison.Ordinal), key));
    }

    // A wrong press; where both buttons hold the word no press is wrong, so that question is skipped.
    private static void AnswerWrong(QuizGame game)
    {
        // Skipping leaves the run's counts alone, so repeating it does not disturb the totals the
        // caller checks.
        while (game.Text("Answer1") == game.Text("Answer2"))
        {
            game.Host.Click("Replay");
            game.Host.Step();
        }

        game.Host.Click(game.AnswerButtons().Wrong);
        game.Host.Advance(0.35);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    [InlineData(1400, 700)]
    public void The_header_leads_with_the_words_solved_and_due_in_its_largest_type(int width, int height)
    {
        var game = new QuizGame().Start();
        game.Host.Resize(width, height);
        var (lead, score, run) = (game.Object("Progress"), game.Object("Score"), game.Object("RunLine"));

        // Y grows downwards, so the smaller Y is the higher line.
        Assert.True(lead.Rect.Y < score.Rect.Y && score.Rect.Y < run.Rect.Y);
        Assert.True(lead.Label!.FontSize > score.Label!.FontSize && score.Label.FontSize >= run.Label!.FontSize);
        Assert.True(lead.Label.Bold);
        Assert.StartsWith("0 / 321 words solved", game.Text("Progress"), StringComparison.Ordinal);
    }
}
