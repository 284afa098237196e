using BenchmarkDotNet.Attributes;
using Lexiquill.Engine.Accessibility;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Bench;

/// <summary>
/// The accessibility tree's cost while a screen reader listens: the main thread's copy of a shown frame
/// (<c>Capture</c>, on the frame's path; budget: well under 1 % of a 16 ms frame, 160 µs) and the worker's
/// tree and changes from it (<c>BuildAndCompare</c>, off the main thread). Without a listener neither runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AccessibilityBench
{
    private static readonly WindowPlacement Placement = new(new Rect(0, 0, 540, 960), 1, 0, 0);

    private BenchWorld _world = null!;
    private AccessibilityBridge _bridge = null!;
    private SceneCapture _capture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld(0, ads: true);
        _bridge = new AccessibilityBridge(_world.World, "Lexiquill");
        _capture = SceneCapture.Take(_world.World, Placement);
        _bridge.Update(_capture);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public void Capture() => SceneCapture.Take(_world.World, Placement).Release();

    [Benchmark]
    public int BuildAndCompare() => _bridge.Update(_capture).Count;
}
