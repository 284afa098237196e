using Microsoft.Extensions.Time.Testing;

namespace Lexiquill.Tests.Engine;

/// <summary>
/// A manual clock that counts the timers made on it: a background wait makes one each time it starts,
/// so a test sees that a thread has come round to its next wait before it steps the clock again.
/// </summary>
internal sealed class TimerClock(DateTimeOffset start) : FakeTimeProvider(start)
{
    private int _made;

    public TimerClock()
        : this(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    /// <summary>How many timers have been made so far.</summary>
    public int TimersMade => Volatile.Read(ref _made);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        Interlocked.Increment(ref _made);
        return timer;
    }

    /// <summary>Waits (at most <paramref name="patience"/>) until more than <paramref name="made"/> timers have been made.</summary>
    public async Task UntilMoreThan(int made, TimeSpan patience)
    {
        using var limit = new CancellationTokenSource(patience);
        while (TimersMade <= made)
        {
            await Task.Delay(1, limit.Token);
        }
    }
}
