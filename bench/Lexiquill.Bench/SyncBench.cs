using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Sync;

namespace Lexiquill.Bench;

/// <summary>
/// Merging another device's log of 100,000 records (a daily player's answers, a Reset every few hundred)
/// into a fresh data folder, as the sync thread does off the main thread: the file read and checked
/// line by line, the records merged, and the answers queued to the real journal.db. <c>ReadFolder</c>
/// stops once they are queued; <c>ReadFolderAndCommit</c> also waits for the journal's writer to commit
/// them. Budget: under 1 s.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SyncBench
{
    private const int Records = 100_000;
    private const string Other = "0123456789abcdef";
    private const string Here = "fedcba9876543210";

    private string _root = null!;
    private string _data = null!;
    private IJournal _journal = null!;
    private Synchroniser _sync = null!;

    /// <summary>Bytes the log takes per record, as written (for the report).</summary>
    public static double BytesPerRecord { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("lexiquill-sync-bench-").FullName;
        var logs = Path.Combine(_root, "Sync", Synchroniser.FolderName);
        Directory.CreateDirectory(logs);
        var random = new Random(3);
        var at = new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero);
        var path = Path.Combine(logs, Other + ".log");
        using (var log = new StreamWriter(path))
        {
            for (var sequence = 1L; sequence <= Records; sequence++)
            {
                at = at.AddSeconds(random.Next(2, 20));
                var entry = random.Next(WordList.Entries.Count);
                var right = random.NextDouble() < 0.7;
                var record = sequence % 400 == 0
                    ? new SyncRecord(sequence, at, SyncRecordKind.Reset) { Seen = new Dictionary<string, long> { [Other] = sequence - 1 } }
                    : new SyncRecord(sequence, at, SyncRecordKind.Answer)
                    {
                        Entry = entry,
                        Answer = WordList.Entries[entry].Word,
                        Chosen = right ? WordList.Entries[entry].Word : WordList.Entries[(entry + 1) % WordList.Entries.Count].Word,
                        Right = right,
                        Seconds = random.Next(500, 9000) / 1000.0,
                    };
                log.Write(DeviceLogFormat.Write(record));
                log.Write('\n');
            }
        }

        BytesPerRecord = new FileInfo(path).Length / (double)Records;
    }

    [IterationSetup]
    public void Fresh()
    {
        _data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        _journal = JournalOpener.Open(JournalFold.Instance, _data, TextWriter.Null, TimeProvider.System);
        _sync = new Synchroniser(Path.Combine(_root, "Sync"), Here, _journal, TextWriter.Null, TimeProvider.System);
    }

    [IterationCleanup]
    public void Close()
    {
        _journal.WaitForCommits(TimeSpan.FromSeconds(60));
        _journal.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public long ReadFolder()
    {
        _sync.ReadFolder();
        return _sync.Merged;
    }

    [Benchmark]
    public long ReadFolderAndCommit()
    {
        _sync.ReadFolder();
        _journal.WaitForCommits(TimeSpan.FromSeconds(60));
        return _sync.Merged;
    }
}
