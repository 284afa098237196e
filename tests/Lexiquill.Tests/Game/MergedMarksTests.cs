using Lexiquill.Learning;
using Lexiquill.Scenes;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Game;

/// <summary>
/// Another device's solved words, merged while the game runs: set all in one frame, in one write of the
/// store (so the frame stays short), and the header's count shows them in that frame.
/// </summary>
[Collection(QuizGame.Collection)]
public sealed class MergedMarksTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Merged_marks_are_set_in_one_frame_and_the_header_counts_them_in_that_frame()
    {
        var folder = Path.Combine(_temp.Path, "Sync");
        var logs = Path.Combine(folder, Synchroniser.FolderName);
        Directory.CreateDirectory(logs);
        File.WriteAllLines(Path.Combine(logs, X + ".log"), Enumerable.Range(0, 100).Select(i => DeviceLogFormat.Write(Right(i + 1, i, i))));
        var game = new QuizGame();
        var sync = new Synchroniser(folder, Here, game.Journal, TextWriter.Null, TimeProvider.System);
        sync.Start(game.Store);
        GameScenes.Start(game.World, game.Options, learning: new LearningServices(game.Journal, game.Clock) { MergedMarks = () => sync.MarksChanged });
        game.Host.Step();
        Assert.StartsWith("0 / 321 words solved", game.Text("Progress"), StringComparison.Ordinal);

        var counts = new List<int>();
        using (var poller = new SyncPoller(sync, game.World, TimeSpan.FromHours(1)))
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (counts.Count == 0 || counts[^1] < 100)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the merged marks did not come");
                game.Host.Step();
                var solved = ProgressLine.SolvedIn(game.Store, QuizGame.Entries);
                counts.Add(solved);
                // The frame that set them shows them.
                Assert.StartsWith($"{solved} / 321 words solved", game.Text("Progress"), StringComparison.Ordinal);
                Thread.Sleep(1);
            }
        }

        // From none to all of them in one frame: no frame shows a part of the merge's marks.
        Assert.All(counts, count => Assert.True(count is 0 or 100, $"a frame showed {count} of the 100 marks"));
    }
}
