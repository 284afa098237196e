using BenchmarkDotNet.Attributes;

namespace Lexiquill.Bench;

/// <summary>One committed write of a solved mark, and one read. Budget: a write's median at most 0.5 ms.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreBench
{
    private BenchWorld _world = null!;
    private int _next;

    [GlobalSetup]
    public void Setup() => _world = new BenchWorld(0);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void CommittedWrite() => _world.Store.SetInt("spScore17", _next++ & 1);

    [Benchmark]
    public int Read() => _world.Store.GetInt("spScore17");
}
