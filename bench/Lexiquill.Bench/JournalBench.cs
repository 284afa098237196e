using BenchmarkDotNet.Attributes;
using Lexiquill.Journal;
using Lexiquill.Learning;

namespace Lexiquill.Bench;

/// <summary>
/// What the journal costs the main thread per answer, on the real journal.db: the recorder's whole part
/// of a press (the row made and queued, its commit wait started), and a bare append. The commit itself
/// runs on the journal's writer thread. Budget: at most 0.5 ms per answer on the main thread.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1000)]
public class JournalBench
{
    private BenchWorld _world = null!;
    private AnswerRecorder _recorder = null!;
    private JournalEvent _row;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld(0, journal: true);
        _recorder = _world.World.Find("Answer1")!.GetBehaviour<AnswerRecorder>()!;
        _row = JournalEvent.Answered(DateTimeOffset.UnixEpoch, 17, "affluent", "affluent", true, 1.5);
    }

    // Each iteration's rows are committed, and the presses' waits run out, before the next begins.
    [IterationCleanup]
    public void Settle()
    {
        _world.World.Tick(0.3);
        _world.Journal.WaitForCommits(TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void RecordPress() => _recorder.Pressed();

    [Benchmark]
    public void Append() => _world.Journal.Append(_row);
}
