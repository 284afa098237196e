using Lexiquill.Engine.Input;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Screens;

namespace Lexiquill.Tests.Game;

/// <summary>The completion panel: the quiz's own text, a summary of the player's learning, and Keep practising.</summary>
[Collection(QuizGame.Collection)]
public sealed class CompletionPanelTests
{
    [Fact]
    public void Completing_shows_the_summary_and_Keep_practising_uncovers_the_definition_until_a_reload_shows_the_panel_again()
    {
        // Entry 1 typed right in today's review 40 and 20 days ago and picked yesterday: known. Yesterday
        // also entry 2 right and 3 wrong (neither known); today the last unsolved word, 42, answered right.
        var journal = new MemoryJournal();
        var yesterday = new DateTimeOffset(2026, 3, 13, 9, 30, 0, TimeSpan.Zero);
        journal.Append(JournalEvent.Answered(yesterday.AddDays(-39), 1, "abate", "abate", true, 1, QuestionRound.Review));
        journal.Append(JournalEvent.Answered(yesterday.AddDays(-19), 1, "abate", "abate", true, 1, QuestionRound.Review));
        journal.Append(JournalEvent.Answered(yesterday, 1, "abate", "abate", true, 1, QuestionRound.Quiz));
        journal.Append(JournalEvent.Answered(yesterday, 2, "aberration", "aberration", true, 1, QuestionRound.Quiz));
        journal.Append(JournalEvent.Answered(yesterday, 3, "abjure", "abnegation", false, 1, QuestionRound.Quiz));
        var game = new QuizGame(QuizGame.AllSolvedBut(42), new ScriptedRandom(42, 0, 7, 42, 1, 9, 5, 0, 6), journal: journal).Start();
        Assert.False(game.Shown("Completion"));

        game.Host.Click("Answer1");
        // Frame by frame: the summary is written in the frame that shows the panel, not one frame later
        // (a window asleep until its next event draws no other).
        for (var frames = 0; frames < 60 && !game.Shown("Completion"); frames++)
        {
            game.Host.Step();
        }

        Assert.True(game.Shown("Completion"));
        Assert.StartsWith("321 words solved \u00b7 ", game.Text("CompletionSummary"), StringComparison.Ordinal);
        Assert.Equal("You Completed All the Words! Your Score: 1605 / 1605", game.Text("CompletionText"));
        // The memory model catches up off the main thread; the summary follows it.
        const string expected = "321 words solved \u00b7 6 answers \u00b7 83% right \u00b7 4 days played \u00b7 1 known now";
        SpinWait.SpinUntil(
            () =>
            {
                game.Host.Step();
                return game.Text("CompletionSummary") == expected;
            },
            TimeSpan.FromSeconds(10));
        Assert.Equal(expected, game.Text("CompletionSummary"));
        Assert.Equal("Keep practising", game.Text("KeepPractising"));

        // Keep practising hides the panel: the definition of the questions that keep coming shows.
        game.Host.PressKey(Key.K);
        Assert.False(game.Shown("Completion"));
        Assert.Same(game.Object("DefinitionText"), game.World.DrawOrder().Last(o => o.ActiveInHierarchy && o.Rect.Contains(game.Object("Definition").Rect.Centre) && o.Label is not null));
        game.Quiz.create();
        Assert.False(game.Shown("Completion"));

        game.Host.Click("Replay");
        game.Host.Step();
        Assert.True(game.Shown("Completion"));

        // Escape closes it as well, as it closes whatever is open; it never quits.
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("Completion"));
        Assert.False(game.World.QuitRequested);
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 0, "1 word solved \u00b7 1 answer \u00b7 100% right \u00b7 1 day played \u00b7 0 known now")]
    [InlineData(321, 0, 0, 0, 0, "321 words solved \u00b7 0 answers \u00b7 0% right \u00b7 0 days played \u00b7 0 known now")]
    [InlineData(321, 1203, 1000, 40, 290, "321 words solved \u00b7 1,203 answers \u00b7 83% right \u00b7 40 days played \u00b7 290 known now")]
    public void The_summary_says_every_count_in_good_English(int solved, int answers, int right, int days, int known, string expected)
    {
        var figures = new LearningFigures(answers, right, answers - right, solved, days, 0, 0, []);
        Assert.Equal(expected, CompletionPanel.Summary(solved, figures, known));
    }
}
