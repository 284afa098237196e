/*
 * Checks what the world reports as the time of its next needed frame: null when nothing is
 * waiting, the present time when work is pending, and otherwise the earliest end of a wait or
 * requested frame. A host relying on it may sleep until then, so running behaviours alone must not
 * count.
 */
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Time;

namespace Lexiquill.Tests.Engine;

public sealed class NextWakeTimeTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    [Fact]
    public void An_idle_world_has_no_wake_time_even_with_behaviours_running_each_frame()
    {
        Assert.Null(World.NextWakeTime());

        World.CreateObject("obj").AddProbe([], "a");
        // Without this step the probe's pending start would itself ask for a frame.
        _host.Step();

        Assert.Null(World.NextWakeTime());
    }

    [Theory]
    [InlineData("start")]
    [InlineData("press")]
    [InlineData("destroy")]
    [InlineData("load")]
    public void Pending_work_for_the_next_frame_wakes_it_now(string pending)
    {
        // An empty scene, so that the "load" case has something to load and leaves no work behind.
        World.RegisterScene(0, _ => { });
        var obj = World.CreateObject("obj");
        obj.Button = new Button();
        _host.Advance(0.5);
        Assert.Null(World.NextWakeTime());

        switch (pending)
        {
            case "start": obj.AddProbe([], "a"); break;
            case "press": World.Press(obj); break;
            case "destroy": World.Destroy(obj); break;
            case "load": World.LoadScene(0); break;
            default: throw new ArgumentException(pending, nameof(pending));
        }

        Assert.Equal(World.Time, World.NextWakeTime());
        // A frame of zero length is enough to use up the pending work, whichever kind it was.
        _host.Step(0);
        Assert.Null(World.NextWakeTime());
    }

    [Fact]
    public void Waiting_sequences_wake_at_the_earliest_end_and_a_frame_there_resumes_it()
    {
        var probe = World.CreateObject("obj").AddProbe([], "a");
        _host.Advance(0.25);
        var log = new List<string>();
        probe.StartSequence(Probes.Marks(log, "late", Wait.ForSeconds(0.5f)));
        probe.StartSequence(Probes.Marks(log, "early", Wait.ForSeconds(0.2f), Wait.ForSeconds(0.4f)));

        var wake = World.NextWakeTime();
        // Waits count from 0.25, so they end at 0.45 and 0.75. Once resumed at 0.45, "early" waits
        // until 0.85, which leaves "late" at 0.75 as the next wake.
        Assert.Equal(0.45, wake!.Value, 1e-6);

        _host.Step(wake.Value - World.Time);
        Assert.Contains("early:1", log);
        Assert.Equal(0.75, World.NextWakeTime()!.Value, 1e-6);

        _host.Advance(1);
        Assert.Null(World.NextWakeTime());
    }

    [Fact]
    public void A_requested_frame_wakes_the_world_until_a_frame_reaches_it_and_a_later_request_still_waits()
    {
        // Requested out of order and with a duplicate: the earliest counts, the frame at 2.0
        // settles both requests for that time, and the one at 3.0 remains until the frame at 3.5
        // passes it.
        World.RequestFrameAt(3.0);
        World.RequestFrameAt(2.0);
        World.RequestFrameAt(2.0);
        Assert.Equal(2.0, World.NextWakeTime());

        _host.Step(1.5);
        Assert.Equal(2.0, World.NextWakeTime());
        _host.Step(0.5);
        // Two loads pending at once (a banner and an interstitial, say): the later one is still woken for.
        Assert.Equal(3.0, World.NextWakeTime());
        _host.Step(1.5);
        Assert.Null(World.NextWakeTime());
    }
}
