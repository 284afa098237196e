using Lexiquill.Learning;
using Lexiquill.Scenes;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Game;

/// <summary>
/// Another device's solved words, merged while the game runs: set a few per frame (each is a committed
/// write of the store, so no frame grows long), and the header's count shows each frame's marks in that frame.
/// </summary>
[Collection(QuizGame.Collection)]
public sealed class MergedMarksTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Merged_marks_are_set_a_few_per_frame_and_the_header_counts_them_in_the_frame_they_are_set()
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

        var steps = counts.Zip(counts.Skip(1), (a, b) => b - a).Prepend(counts[0]).ToList();
        Assert.All(steps, step => Assert.InRange(step, 0, SyncPoller.MarksPerFrame));
        Assert.True(steps.Count(s => s > 0) >= 100 / SyncPoller.MarksPerFrame, "the marks came in one frame");
    }
}
