using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Storage;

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
            var rows = JournalFile.Read(Path.Combine(data, SqliteJournal.FileName));
            Assert.Equal(answers, rows.Count(e => e.Kind == JournalEventKind.Answer && e.At > Journals.Start.AddDays(1)));
            Assert.InRange(rows.Count(e => e.At < Journals.Start.AddDays(1)), 300, 399);
        }
    }

    // A second instance started beside one that plays on a large journal damaged in its middle (which
    // the first opened without reading it whole): whatever it makes of the damage, and whenever the
    // first ends, every answer the first saved is in the live journal afterwards, not only in a copy
    // set aside. With fewer moves the first ends while the second still waits for it to let go of the
    // file (the second then salvages it); with more, the second plays on a view of its own meanwhile.
    [Theory]
    [InlineData(1200)]
    [InlineData(4000)]
    public async Task A_second_instance_never_replaces_a_damaged_journal_with_rows_read_before_the_first_wrote_more(int moves)
    {
        var home = Path.Combine(_temp.Path, "home");
        var data = Path.Combine(_temp.Path, $"beside{moves}");
        var journalPath = await LongJournals.Damaged(home, data, 200_000);

        using var first = RunningGame.Start(home, "--data-dir", data, "--autoplay", moves.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "21");
        await first.WaitForLine(l => first.Lines.Count >= 100);
        var second = await GameProcess.Run(home, "--data-dir", data, "--autoplay", "0");
        var played = await first.Finish();
        var third = await GameProcess.Run(home, "--data-dir", data, "--autoplay", "0");

        Assert.All(new[] { played, second, third }, r => Assert.DoesNotContain("Exception", r.Errors, StringComparison.Ordinal));
        Assert.All(new[] { played, second, third }, r => Assert.Equal(0, r.ExitCode));
        static int Answers(IEnumerable<string> lines) =>
            lines.Sum(l => l.Split(' ') switch { ["right", _] or ["wrong"] => 1, ["double", _] => 2, _ => 0 });
        var saved = Answers(played.OutputLines.Where(l => !l.EndsWith(" pending", StringComparison.Ordinal)));
        // A move reported pending had not been committed when it was reported; it may still be by the close.
        var pending = Answers(played.OutputLines.Where(l => l.EndsWith(" pending", StringComparison.Ordinal))
            .Select(l => l[..^" pending".Length]));
        var rows = JournalFile.Read(journalPath);
        Assert.InRange(rows.Count(e => e.Kind == JournalEventKind.Answer && e.At > Journals.Start.AddDays(30)), saved, saved + pending);
        Assert.InRange(rows.Count(e => e.At < Journals.Start.AddDays(30)), 199_000, 200_000);
    }

    // A long history salvaged at the start of a run without a window: the run waits for the salvage and
    // ends well, and its one line names the rows the fresh journal holds.
    [Fact]
    public async Task A_long_damaged_history_is_salvaged_at_the_start_and_the_run_ends_well()
    {
        var home = Path.Combine(_temp.Path, "home");
        var data = Path.Combine(_temp.Path, "long");
        var journalPath = await LongJournals.Damaged(home, data, 333_000);

        // As a run killed while it played leaves it: a WAL beside the file has the whole file checked at the start.
        File.WriteAllBytes(journalPath + "-wal", []);

        var run = await GameProcess.Run(home, "--data-dir", data, "--autoplay", "0");

        Assert.Equal(0, run.ExitCode);
        var kept = JournalFile.Read(journalPath).Count;
        Assert.InRange(kept, 332_000, 332_999);
        Assert.Contains($"started a fresh journal with the {kept} rows that could be read", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    private static bool IsDatabase(string path) => !path.EndsWith("-wal", StringComparison.Ordinal) && !path.EndsWith("-shm", StringComparison.Ordinal);

    // A journal of 400 rows with one of its table's pages zeroed: damaged, most rows still readable.
    private static void DamagedJournal(string path)
    {
        using (var journal = JournalOpener.Open(JournalFold.Instance, Path.GetDirectoryName(path)!, TextWriter.Null, TimeProvider.System))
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
