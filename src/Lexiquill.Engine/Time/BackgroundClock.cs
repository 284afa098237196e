namespace Lexiquill.Engine.Time;

/// <summary>
/// Waits of background work, taken from one <see cref="TimeProvider"/>: the system's in the game, a
/// manual one in tests, which then step the clock instead of waiting for it. Frame time is the host's
/// (see <see cref="Wait"/>); this is for the threads and tasks beside the frame.
/// </summary>
public static class BackgroundClock
{
    /// <summary>Blocks the calling thread for <paramref name="span"/> of <paramref name="clock"/>'s time.</summary>
    public static void Sleep(this TimeProvider clock, TimeSpan span)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (clock == TimeProvider.System)
        {
            Thread.Sleep(span);
            return;
        }

        if (span <= TimeSpan.Zero)
        {
            return;
        }

        using var done = new ManualResetEventSlim();
        using (clock.CreateTimer(static state => ((ManualResetEventSlim)state!).Set(), done, span, Timeout.InfiniteTimeSpan))
        {
            done.Wait();
        }
    }

    /// <summary>
    /// As <see cref="Monitor.Wait(object, TimeSpan)"/> with the time read from <paramref name="clock"/>: the
    /// caller holds <paramref name="gate"/>, which is given up until a pulse or the end of
    /// <paramref name="timeout"/>; true when pulsed, false when the time ran out.
    /// </summary>
    public static bool Wait(this TimeProvider clock, object gate, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (timeout.TotalMilliseconds >= int.MaxValue)
        {
            timeout = Timeout.InfiniteTimeSpan;
        }

        if (clock == TimeProvider.System || timeout == Timeout.InfiniteTimeSpan)
        {
            return Monitor.Wait(gate, timeout);
        }

        if (timeout <= TimeSpan.Zero)
        {
            return Monitor.Wait(gate, TimeSpan.Zero);
        }

        // The timer's pulse is given under the gate, so it cannot fall between the check and the wait.
        var ranOut = false;
        using var timer = clock.CreateTimer(
            _ =>
            {
                lock (gate)
                {
                    ranOut = true;
                    Monitor.PulseAll(gate);
                }
            },
            null, timeout, Timeout.InfiniteTimeSpan);
        if (!ranOut)
        {
            Monitor.Wait(gate);
        }

        return !ranOut;
    }

    /// <summary>The moment <paramref name="span"/> after now on <paramref name="clock"/>, for <see cref="IsPast"/>.</summary>
    public static long DeadlineAfter(this TimeProvider clock, TimeSpan span)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var now = clock.GetTimestamp();
        var ahead = span.TotalSeconds * clock.TimestampFrequency;
        return ahead >= long.MaxValue - now ? long.MaxValue : now + (long)ahead;
    }

    /// <summary>How long until <paramref name="deadline"/> (from <see cref="DeadlineAfter"/>) on <paramref name="clock"/>; zero or less once past.</summary>
    public static TimeSpan Left(this TimeProvider clock, long deadline)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return deadline == long.MaxValue
            ? TimeSpan.MaxValue
            : TimeSpan.FromSeconds((deadline - clock.GetTimestamp()) / (double)clock.TimestampFrequency);
    }

    /// <summary>True once <paramref name="clock"/> has reached <paramref name="deadline"/> (from <see cref="DeadlineAfter"/>).</summary>
    public static bool IsPast(this TimeProvider clock, long deadline)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return clock.GetTimestamp() >= deadline;
    }
}
