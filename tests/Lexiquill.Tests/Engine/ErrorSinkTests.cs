/*
 * Checks where an exception from a button handler or a sequence goes: to the world's error handler
 * when one is set, and otherwise out of the call that ran it. With a handler set, the work after
 * the failure must still be done.
 */
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Time;

namespace Lexiquill.Tests.Engine;

public sealed class ErrorSinkTests
{
    [Fact]
    public void With_a_handler_a_failing_operation_is_reported_and_the_rest_of_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var errors = new List<string>();
        host.World.Errors.Handler = e => errors.Add(e.Message);
        var ran = new List<string>();
        var obj = host.World.CreateObject("button");
        obj.Rect = new Rect(0, 0, 10, 10);
        obj.Button = new Button()
            .Wire(() => throw new InvalidOperationException("disk full"))
            .Wire(() => ran.Add("second"));
        var sequenceOwner = obj.AddBehaviour<Probe>(b => b.Log = ran);
        sequenceOwner.StartSequence(Failing(ran));

        host.Click(obj);
        host.Step(1);
        host.Step(1);

        // "before" is logged when the sequence starts, ahead of the click. The 0.5 second wait
        // ends within the first one-second step, where the sequence throws and is dropped, leaving
        // none pending. The probe's own entries contain a colon and are filtered out.
        Assert.Equal(["disk full", "step failed"], errors);
        Assert.Equal(["before", "second"], ran.Where(c => !c.Contains(':', StringComparison.Ordinal)));
        Assert.Equal(0, host.World.PendingSequenceCount);
    }

    [Fact]
    public void Without_a_handler_errors_reach_the_caller()
    {
        var host = new HeadlessHost();
        var obj = host.World.CreateObject("button");
        obj.Rect = new Rect(0, 0, 10, 10);
        obj.Button = new Button().Wire(() => throw new InvalidOperationException("boom"));

        Assert.Throws<InvalidOperationException>(() => host.Click(obj));
    }

    private static IEnumerator<Wait> Failing(List<string> ran)
    {
        ran.Add("before");
        yield return Wait.ForSeconds(0.5f);
        throw new InvalidOperationException("step failed");
    }
}
