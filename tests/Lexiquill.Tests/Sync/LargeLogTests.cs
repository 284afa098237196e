/*
 * Runs a Synchroniser over log files written straight into a temporary sync folder, then checks
 * the journal it merged into and the lines it said. Here builds and starts the synchroniser on the
 * journal a test passes: a plain MemoryJournal where only the result matters, or a BatchJournal
 * where the size of each hand-over is measured. The log files must exist before ReadFolder is
 * called. Both tests compare the whole of _log, so one more line from the synchroniser fails them.
 */
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Sync;

/// <summary>Device logs far larger than play makes: read through a fixed buffer, handed on in bounded batches, or left unread with one line.</summary>
public sealed class LargeLogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StringWriter _log = new();

    public void Dispose() => _temp.Dispose();

    private string Folder => Path.Combine(_temp.Path, "Sync");

    private string Logs => Path.Combine(Folder, Synchroniser.FolderName);

    [Fact]
    public void A_sparse_log_of_three_gibibytes_is_left_unread_with_one_line_and_the_other_logs_are_merged()
    {
        Directory.CreateDirectory(Logs);
        using (var huge = File.Create(Path.Combine(Logs, X + ".log")))
        {
            // Setting the length gives the file its size without writing data, so the test stays
            // quick where the file system keeps such files sparse. The L matters: 3L << 30 is
            // 3221225472, while the same shift in int comes out negative.
            huge.SetLength(3L << 30);
        }

        File.WriteAllText(Path.Combine(Logs, Y + ".log"), DeviceLogFormat.Write(Right(1, 10)) + "\n");
        var (journal, sync) = Here(new MemoryJournal());

        var status = sync.ReadFolder();
        // The second read proves that the refusal is not repeated: Assert.Single below covers what
        // both reads said.
        sync.ReadFolder();

        Assert.Null(status.Problem);
        Assert.Equal(["02:1"], Keys(journal.ReadAll()));
        var said = Assert.Single(_log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"left {Path.Combine(Logs, X + ".log")} unread: at 3221225472 bytes it is larger than a device log grows", said, StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_log_is_merged_whole_in_batches_of_at_most_4096_records_across_the_reads_buffer()
    {
        // About 2.7 MB: many buffers' worth, lines cut at every buffer's end; one line far longer than a buffer among them.
        Directory.CreateDirectory(Logs);
        const int Count = 30_000;
        using (var writer = new StreamWriter(Path.Combine(Logs, X + ".log")))
        {
            for (var sequence = 1; sequence <= Count; sequence++)
            {
                // The remainder keeps entries within 0 to 299, and the division spreads the times:
                // record 30,000 is for entry 0 at step 500.
                writer.Write(DeviceLogFormat.Write(Wrong(sequence, sequence % 300, sequence / 60)) + "\n");
                if (sequence == Count / 2)
                {
                    // This line follows record 15,000 and carries no checksum. Good records stand
                    // on both sides of it, so the full count below shows that reading resumes at
                    // the next line.
                    writer.Write(new string('x', 600_000) + "\n");
                }
            }
        }

        var batches = new BatchJournal();
        var (_, sync) = Here(batches);

        sync.ReadFolder();

        Assert.Equal(Count, batches.ReadAll().Count);
        Assert.All(batches.Sizes, size => Assert.InRange(size, 1, DeviceLogReader.Batch));
        // Assert.All passes on an empty list, so this proves that batches were noted at all. The
        // division is whole: 30,000 / 4,096 gives 7.
        Assert.True(batches.Sizes.Count >= Count / DeviceLogReader.Batch);
        Assert.Equal([$"Sync: skipped 1 record of device {X}: their checksums do not match."], _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private (IJournal Journal, Synchroniser Sync) Here(IJournal journal)
    {
        // The clock stands 30 days after Start, later than the records the tests write, so none is
        // refused as dated ahead.
        var sync = new Synchroniser(Folder, SyncRecords.Here, journal, _log, new Learning.ManualClock(Start.AddDays(30)));
        sync.Start(new MemoryPreferenceStore());
        return (journal, sync);
    }

    /// <summary>A journal in memory that notes how many answers each merge hands it at once.</summary>
    private sealed class BatchJournal : IJournal
    {
        private readonly MemoryJournal _inner = new();

        public List<int> Sizes { get; } = [];

        public string? Problem => null;

        public void Append(JournalEvent entry) => _inner.Append(entry);

        public void Erase() => _inner.Erase();

        public void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen) => _inner.AppendReset(reset, seen);

        public void AppendCovered(IReadOnlyList<JournalEvent> answers)
        {
            // Sizes are noted in both methods that take a list. Append takes one entry at a time
            // and is left uncounted.
            Sizes.Add(answers.Count);
            _inner.AppendCovered(answers);
        }

        public void AppendInOrder(IReadOnlyList<JournalEvent> answers)
        {
            Sizes.Add(answers.Count);
            _inner.AppendInOrder(answers);
        }

        public void EraseSeen(IReadOnlyDictionary<string, long> seen) => _inner.EraseSeen(seen);

        public IReadOnlyList<JournalEvent> ReadAll() => _inner.ReadAll();

        public bool WaitForCommits(TimeSpan timeout) => true;

        public long? Setting(string key) => _inner.Setting(key);

        public void KeepSetting(string key, long value) => _inner.KeepSetting(key, value);

        public string? TextSetting(string key) => _inner.TextSetting(key);

        public void KeepTextSetting(string key, string value) => _inner.KeepTextSetting(key, value);

        public void Follow(IJournalFollower follower) => _inner.Follow(follower);

        public void Dispose()
        {
        }
    }
}
