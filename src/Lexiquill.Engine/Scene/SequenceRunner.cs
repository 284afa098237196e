using Lexiquill.Engine.Logging;
using Lexiquill.Engine.Time;

namespace Lexiquill.Engine.Scene;

/// <summary>Keeps the pending timed sequences and resumes each on the first frame its wait allows.</summary>
internal sealed class SequenceRunner(World world, ErrorSink errors)
{
    /// <summary>
    /// How close to its end a wait counts as run out. Waits are single precision (0.2f is a little more
    /// than 0.2) and the clock is a sum of frame lengths, so a wait that ends on a frame would otherwise
    /// miss that frame by a rounding error and end one frame late. A microsecond is far below any frame.
    /// </summary>
    private const double WakeTolerance = 1e-6;

    private readonly List<TimedSequence> _pending = [];

    /// <summary>Sequences started and not yet finished.</summary>
    public int PendingCount => _pending.Count;

    public TimedSequence Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var sequence = new TimedSequence(owner, steps);
        if (owner.Owner.IsDestroyed)
        {
            sequence.Stop();
            return sequence;
        }

        if (Advance(sequence, world.Time, world.FrameCount))
        {
            _pending.Add(sequence);
        }

        return sequence;
    }

    /// <summary>Resumes every sequence whose wait has ended by now; each runs at most one step a frame.</summary>
    public void RunDue(double now, long frame)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Sequences started by these steps join the list and wait for a later frame.
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = _pending[i];
            if (sequence.IsFinished || sequence.WaitFrame >= frame || sequence.WakeTime > now + WakeTolerance)
            {
                continue;
            }

            Advance(sequence, now, frame);
        }

        _pending.RemoveAll(s => s.IsFinished);
    }

    /// <summary>Stops every sequence started by a behaviour of the given object.</summary>
    public void StopAllOf(SceneObject obj)
    {
        foreach (var sequence in _pending)
        {
            if (sequence.Owner.Owner == obj)
            {
                sequence.Stop();
            }
        }
    }

    public void RemoveFinished() => _pending.RemoveAll(s => s.IsFinished);

    /// <summary>The earliest time a pending sequence wants a frame, or null when none is pending.</summary>
    public double? NextWakeTime()
    {
        double? earliest = null;
        foreach (var sequence in _pending)
        {
            if (!sequence.IsFinished && (earliest is null || sequence.WakeTime < earliest))
            {
                earliest = sequence.WakeTime;
            }
        }

        return earliest;
    }

    // Runs a sequence's next step; a step that throws a handled error ends its sequence.
    private bool Advance(TimedSequence sequence, double now, long frame)
    {
        try
        {
            return sequence.Advance(now, frame);
        }
        catch (Exception e) when (errors.Handle(e))
        {
            sequence.Stop();
            return false;
        }
    }
}
