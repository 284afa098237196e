using BenchmarkDotNet.Attributes;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;

namespace Lexiquill.Bench;

/// <summary>One headless frame of the quiz scene. Budget: at most 20 µs of CPU.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBench
{
    private BenchWorld _world = null!;

    /// <summary>True to keep a timed sequence waiting through every frame.</summary>
    [Params(false, true)]
    public bool SequencePending { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld(0, ads: true);
        if (SequencePending)
        {
            var owner = _world.World.Find("Quiz")!.Behaviours[0];
            owner.StartSequence(Forever());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.World.Tick(1.0 / 60);

    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.ForSeconds(1e6f);
        }
    }
}
