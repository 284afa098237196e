using System.Diagnostics;
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Tests.Platform;

namespace Lexiquill.Tests.Window;

/// <summary>Today's review in the real window: the count on the main screen, V and Enter, a word typed, all read from the X server's picture.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class TodaysReviewWindowTests(XvfbFixture x)
{
    // Picked right two to three days ago: all due, the oldest (the least likely recalled) asked first.
    private static readonly int[] Due = [12, 40, 77];

    [OcrFact]
    public void The_count_shows_V_and_Enter_start_the_review_and_a_word_typed_in_the_window_is_judged_right()
    {
        using var game = new GameWindow(x, folder =>
        {
            var data = Path.Combine(folder, "data");
            using (var journal = JournalOpener.Open(JournalFold.Instance, data, TextWriter.Null, TimeProvider.System))
            {
                var now = DateTimeOffset.UtcNow;
                foreach (var (entry, i) in Due.Select((e, i) => (e, i)))
                {
                    journal.Append(Learning.Journals.Right(entry, now.AddDays(-3 + i * 0.25)));
                }

                Assert.True(journal.WaitForCommits(TimeSpan.FromSeconds(30)));
            }

            return GameProcess.StartInfo(folder, "--log", "-", "--data-dir", data, "--no-ads", "--seed", "3");
        }, folder => Path.Combine(folder, "data", SqlitePreferenceStore.FileName));
        game.WaitForQuestion(1);
        game.Eventually(() => ScreenReader.Ocr(Screen(game)).Contains("3 today", StringComparison.Ordinal), "\"Review · 3 today\" on the main screen");

        game.Key("v");
        game.Key("Return");
        var word = WordList.Entries[Due[0]].Word;
        game.Eventually(() => ScreenReader.Ocr(Screen(game)).Contains("Type the word", StringComparison.Ordinal), "today's review's first question");
        Assert.Contains(WordList.Entries[Due[0]].Definition.Split(' ')[2], ScreenReader.Ocr(Screen(game)), StringComparison.OrdinalIgnoreCase);

        // Typed as a player types it, key by key: its M, N and T are shortcuts on the quiz screen, and here they only type.
        x.XDoTool("type", "--window", game.Window, "--delay", "40", word);
        game.Key("Return");
        game.Eventually(() => ScreenReader.Ocr(Screen(game)).Contains($"Right: {word}", StringComparison.Ordinal), "the answer judged right and explained");

        var journalPath = Path.Combine(Path.GetDirectoryName(game.StorePath)!, SqliteJournal.FileName);
        game.Eventually(() => JournalFile.Read(journalPath).Any(e => e.Round == QuestionRound.Review), "the typed answer in the journal");
        var typed = JournalFile.Read(journalPath).Single(e => e.Round == QuestionRound.Review);
        Assert.Equal((Due[0], word, true), (typed.Entry, typed.Chosen, typed.Right));
        Assert.Empty(game.Solved());
        Assert.Equal(1, game.Stored()["volume"]);
        Assert.False(game.HasExited);
    }

    // The whole screen as the X server has it, not the game's own screenshot.
    private static string Screen(GameWindow game)
    {
        var picture = Path.Combine(game.Folder, $"root-{Guid.NewGuid():N}.png");
        var start = GameProcess.Redirected("import");
        start.Environment["DISPLAY"] = game.X.Display;
        foreach (var argument in new[] { "-window", "root", picture })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("import did not start (apt-get install imagemagick)");
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(60_000), "import did not finish");
        Assert.True(process.ExitCode == 0, $"import failed: {process.StandardError.ReadToEnd()}");
        return picture;
    }
}
