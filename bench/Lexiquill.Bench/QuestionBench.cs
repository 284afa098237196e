using BenchmarkDotNet.Attributes;
using Lexiquill.Quiz;

namespace Lexiquill.Bench;

/// <summary>
/// Building one question: 321 store reads for the score, the search for an unsolved entry, and the
/// labels. Budget: median at most 20 µs; allocations only for the texts the question writes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class QuestionBench
{
    private BenchWorld _world = null!;
    private wordsPics _quiz = null!;

    /// <summary>Entries already solved: none, half, all but one.</summary>
    [Params(0, 160, 320)]
    public int Solved { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld(Solved);
        _quiz = _world.World.Find("Quiz")!.GetBehaviour<wordsPics>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Create() => _quiz.create();
}
