/*
 * Checks when a behaviour's timed sequence runs its steps and what ends it early. A sequence is an
 * iterator that yields waits: starting it runs the code up to the first yield, and later frames
 * resume it once the wait is over. The tests drive time by hand through the host and read the
 * steps from a log or from recorded frame numbers. Several also check that no pending sequence or
 * wake time is left behind.
 */
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Time;

namespace Lexiquill.Tests.Engine;

public sealed class TimedSequenceTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    private World World => _host.World;

    /// <summary>
    /// The points within a frame from which the zero wait is begun.
    /// </summary>
    public enum Origin
    {
        Press,
        StartStep,
        FrameStep,
        SequenceStep,
    }

    /// <summary>
    /// The ways the owner is lost. The two FromOwnStep values act from inside the running sequence,
    /// the others between frames.
    /// </summary>
    public enum Ending
    {
        DestroyObject,
        DestroyParent,
        DestroyFromOwnStep,
        Reload,
        ReloadFromOwnStep,
    }

    [Fact]
    public void The_first_step_runs_at_once_when_the_sequence_is_started()
    {
        var probe = World.CreateObject("obj").AddProbe([], "a");

        var sequence = probe.StartSequence(Probes.Marks(_log, "seq", Wait.ForSeconds(1)));

        Assert.Equal(["seq:0"], _log);
        Assert.False(sequence.IsFinished);
    }

    /// <summary>The wait starts between frames at <paramref name="startAt"/>; frames of one length follow.</summary>
    [Theory]
    [InlineData(0.2f, 0.0, (double)0.2f, 1)]
    [InlineData(0.2f, 0.0, 0.2, 1)]
    [InlineData(0.2f, 0.37, 0.2, 1)]
    [InlineData(0.2f, 0.0, 1.0 / 60, 12)]
    [InlineData(0.3f, 0.1, 1.0 / 60, 18)]
    [InlineData(0.1f, 1.0, 0.05, 2)]
    [InlineData(0.2f, 0.0, 0.199, 2)]
    [InlineData(0.2f, 0.0, 0.19999, 2)]
    [InlineData(0.2f, 0.0, 0.25, 1)]
    [InlineData(0f, 0.0, 0.0, 1)]
    [InlineData(0f, 0.5, 1.0 / 60, 1)]
    public void A_wait_ends_on_the_first_frame_at_or_after_its_end(float wait, double startAt, double frame, int expectedFrames)
    {
        var probe = World.CreateObject("obj").AddProbe([], "a");
        _host.Advance(startAt);
        // Frames are counted from here, after the clock has reached startAt. With a wait of 0.2,
        // frames of 1/60 resume it on the 12th and frames of 0.199 on the 2nd. As a double, 0.2f
        // is slightly more than 0.2, yet one frame of 0.2 must be enough, while 0.19999 must not.
        var startFrame = World.FrameCount;
        var resumedIn = new List<long>();
        probe.StartSequence(Resume(Wait.ForSeconds(wait), resumedIn));

        // Runs two frames more than needed, so a second resume or a late one would show in the
        // list.
        for (var i = 0; i < expectedFrames + 2; i++)
        {
            _host.Step(frame);
        }

        Assert.Equal([startFrame + expectedFrames], resumedIn);
    }

    [Theory]
    [InlineData(Origin.Press)]
    [InlineData(Origin.StartStep)]
    [InlineData(Origin.FrameStep)]
    [InlineData(Origin.SequenceStep)]
    public void A_zero_wait_begun_inside_a_frame_ends_on_the_next_frame_not_the_same_one(Origin origin)
    {
        var obj = World.CreateObject("obj");
        obj.Rect = new Rect(0, 0, 10, 10);
        var started = false;
        void StartOnce(Probe p)
        {
            // The frame step runs again in the second frame, and without this guard it would start
            // a second sequence and spoil the log.
            if (!started)
            {
                started = true;
                p.StartSequence(Probes.Marks(_log, "seq", Wait.ForSeconds(0)));
            }
        }

        var probe = obj.AddProbe([], "a", p =>
        {
            p.OnStart = origin == Origin.StartStep ? StartOnce : null;
            p.OnFrame = origin == Origin.FrameStep ? StartOnce : null;
        });
        obj.Button = new Button().Wire(() => StartOnce(probe));
        if (origin == Origin.SequenceStep)
        {
            // Runs Outer at once as far as its first yield, so StartOnce is called by the
            // sequence's resume in the step below.
            probe.StartSequence(Outer());
        }

        IEnumerator<Wait> Outer()
        {
            yield return Wait.NextFrame;
            StartOnce(probe);
        }

        if (origin == Origin.Press)
        {
            _host.Step();
            World.Press(obj);
        }

        // Frames of zero length keep the clock still. The wait is already over by time, so what
        // holds "seq:1" back is the rule that it may not end in the frame that began it.
        _host.Step(0);
        Assert.Equal(["seq:0"], _log);

        _host.Step(0);
        Assert.Equal(["seq:0", "seq:1"], _log);
    }

    [Fact]
    public void A_sequence_runs_at_most_one_step_a_frame_however_long_the_frame()
    {
        var probe = World.CreateObject("obj").AddProbe([], "a");
        probe.StartSequence(Probes.Marks(_log, "seq", Wait.ForSeconds(0.1f), Wait.ForSeconds(0.1f), Wait.NextFrame));

        // Five seconds would cover both 0.1 s waits, but the second wait begins only when the
        // first has ended, and its end is left to the next frame.
        _host.Step(5);
        Assert.Equal(["seq:0", "seq:1"], _log);

        _host.Step(5);
        _host.Step(5);
        Assert.Equal(["seq:0", "seq:1", "seq:2", "seq:3"], _log);
        Assert.Equal(0, World.PendingSequenceCount);
    }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.DestroyFromOwnStep)]
    [InlineData(Ending.Reload)]
    [InlineData(Ending.ReloadFromOwnStep)]
    public void A_sequence_ends_without_its_remaining_steps_when_its_object_is_destroyed(Ending ending)
    {
        Probe? probe = null;
        World.RegisterScene(0, w =>
        {
            var parent = w.CreateObject("parent");
            // Keeps the probe of the first build. On a reload the right-hand side is not
            // evaluated, so the new scene has a parent but no second owner.
            probe ??= parent.CreateChild("owner").AddProbe([], "a");
        });
        World.LoadSceneNow(0);
        var owner = probe!.Owner;

        void End()
        {
            switch (ending)
            {
                case Ending.DestroyObject or Ending.DestroyFromOwnStep: World.Destroy(owner); break;
                case Ending.DestroyParent: World.Destroy(owner.Parent!); break;
                default: World.LoadScene(World.CurrentSceneIndex); break;
            }
        }

        var fromOwnStep = ending is Ending.DestroyFromOwnStep or Ending.ReloadFromOwnStep;
        IEnumerator<Wait> Steps()
        {
            _log.Add("step0");
            yield return Wait.ForSeconds(0.1f);
            _log.Add("step1");
            if (fromOwnStep)
            {
                End();
            }

            yield return Wait.ForSeconds(0.1f);
            _log.Add("step2");
            yield return Wait.NextFrame;
            _log.Add("step3");
        }

        var sequence = probe.StartSequence(Steps());
        // Ends the first 0.1 s wait, so step1 has run. In the FromOwnStep cases End has been
        // called by now as well.
        _host.Advance(0.1);
        Assert.Equal(["step0", "step1"], _log);
        if (!fromOwnStep)
        {
            End();
        }

        // Long enough for step2 and step3 to run if the sequence had survived.
        _host.Advance(1);

        Assert.Equal(["step0", "step1"], _log);
        Assert.True(owner.IsDestroyed);
        Assert.True(sequence.IsFinished);
        Assert.Equal(0, World.PendingSequenceCount);
    }

    [Fact]
    public void A_sequence_stopped_while_waiting_runs_no_more_steps_and_frees_its_clean_up()
    {
        var probe = World.CreateObject("obj").AddProbe([], "a");
        IEnumerator<Wait> Steps()
        {
            try
            {
                _log.Add("step0");
                yield return Wait.ForSeconds(0.2f);
                _log.Add("step1");
            }
            finally
            {
                // The sequence is paused inside the try when it is stopped, so this entry appears
                // only if its iterator is disposed and not just dropped.
                _log.Add("cleanup");
            }
        }

        var sequence = probe.StartSequence(Steps());
        _host.Step(0.1);
        sequence.Stop();
        _host.Advance(1);

        Assert.Equal(["step0", "cleanup"], _log);
        Assert.True(sequence.IsFinished);
        Assert.Null(World.NextWakeTime());
    }

    private IEnumerator<Wait> Resume(Wait wait, List<long> resumedIn)
    {
        yield return wait;
        // Reads the frame number on resuming, so the list holds the frame in which the wait ended.
        resumedIn.Add(World.FrameCount);
    }
}
