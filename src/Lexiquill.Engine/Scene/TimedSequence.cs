using Lexiquill.Engine.Time;

namespace Lexiquill.Engine.Scene;

/// <summary>A running timed sequence: a C# iterator of waits, resumed by the frame routine.</summary>
public sealed class TimedSequence
{
    private readonly IEnumerator<Wait> _steps;

    internal TimedSequence(Behaviour owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    /// <summary>The behaviour that started the sequence; the sequence ends with its object.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the sequence has run its last step or was stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The world time at which the current wait ends.</summary>
    internal double WakeTime { get; private set; }

    /// <summary>The frame the current wait began in; the wait cannot end before the next one.</summary>
    internal long WaitFrame { get; private set; }

    /// <summary>Ends the sequence without running its remaining steps.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        _steps.Dispose();
    }

    /// <summary>Runs the next step; returns false once the sequence has finished.</summary>
    internal bool Advance(double now, long frame)
    {
        if (IsFinished)
        {
            return false;
        }

        if (!_steps.MoveNext())
        {
            Stop();
            return false;
        }

        // The step may have destroyed its own object or stopped the sequence.
        if (IsFinished)
        {
            return false;
        }

        WakeTime = now + _steps.Current.Seconds;
        WaitFrame = frame;
        return true;
    }
}
