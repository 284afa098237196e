using Lexiquill.Engine.Preferences;
using Lexiquill.Learning;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Robustness;

/// <summary>
/// Several games started at once on a damaged preference store and a damaged journal: one sets each
/// aside and makes the fresh file, the others wait for it and share the fresh file; none plays in memory.
/// </summary>
public sealed class DamagedStoreRaceTests : IDisposable
{
    private const int Rounds = 3;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task Instances_starting_at_once_on_damaged_stores_share_the_fresh_files_one_of_them_made(int instances)
    {
        for (var round = 0; round < Rounds; round++)
        {
            var data = Path.Combine(_temp.Path, $"data{instances}-{round}");
            Directory.CreateDirectory(data);
            Assert.True(DamagedStores.TryMake("a zeroed page", Path.Combine(data, SqlitePreferenceStore.FileName)));
            DamagedJournal(Path.Combine(data, SqliteJournal.FileName));

            var runs = await Task.WhenAll(Enumerable.Range(0, instances).Select(i =>
                GameProcess.Run(Path.Combine(_temp.Path, "home"), "--data-dir", data, "--autoplay", "5", "--seed", $"{round * 10 + i}")));

            var said = string.Join("\n", runs.Select(r => r.Errors));
            Assert.All(runs, r => Assert.Equal(0, r.ExitCode));
            Assert.DoesNotContain("has it open", said, StringComparison.Ordinal);
            Assert.Equal(1, runs.Count(r => r.Errors.Contains("Preferences: ", StringComparison.Ordinal) && r.Errors.Contains("was damaged", StringComparison.Ordinal)));
            Assert.Equal(1, runs.Count(r => r.Errors.Contains("Journal: ", StringComparison.Ordinal) && r.Errors.Contains("was damaged", StringComparison.Ordinal)));
            Assert.Single(Directory.GetFiles(data, SqlitePreferenceStore.FileName + ".damaged-*"), IsDatabase);
            Assert.Single(Directory.GetFiles(data, SqliteJournal.FileName + ".damaged-*"), IsDatabase);

            // Every instance's answers went into the one fresh journal, after the rows salvaged from the damaged one.
            var answers = runs.Sum(r => r.OutputLines.Sum(l => l.Split(' ') switch { ["right", _] or ["wrong"] => 1, ["double", _] => 2, _ => 0 }));
            var rows = SqliteJournal.ReadFile(Path.Combine(data, SqliteJournal.FileName));
            Assert.Equal(answers, rows.Count(e => e.Kind == JournalEventKind.Answer && e.At > Journals.Start.AddDays(1)));
            Assert.InRange(rows.Count(e => e.At < Journals.Start.AddDays(1)), 300, 399);
        }
    }

    private static bool IsDatabase(string path) => !path.EndsWith("-wal", StringComparison.Ordinal) && !path.EndsWith("-shm", StringComparison.Ordinal);

    // A journal of 400 rows with one of its table's pages zeroed: damaged, most rows still readable.
    private static void DamagedJournal(string path)
    {
        using (var journal = JournalOpener.Open(Path.GetDirectoryName(path)!, TextWriter.Null, TimeProvider.System))
        {
            for (var i = 0; i < 400; i++)
            {
                journal.Append(Journals.Right(i % 321, Journals.Start.AddSeconds(i)));
            }
        }

        using var file = File.OpenWrite(path);
        file.Position = file.Length / 2 / 4096 * 4096;
        file.Write(new byte[4096]);
    }
}
