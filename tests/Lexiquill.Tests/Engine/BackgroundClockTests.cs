/*
 * Runs a blocking sleep or gate wait on another thread against a clock stepped by hand, then
 * checks whether the task has ended. The order matters: start the task, wait until its timer is
 * made, and only then advance, since time added earlier would not count towards the wait. The
 * deadline test needs no second thread, as it only asks the clock questions.
 */
using Lexiquill.Engine.Time;
using Microsoft.Extensions.Time.Testing;
namespace Lexiquill.Tests.Engine;

/// <summary>
/// Background waits read their time from the clock they are given: on a manual clock they end when the
/// clock reaches their end, not a tick before, and a pulse ends a wait on a gate early.
/// </summary>
public sealed class BackgroundClockTests
{
    /// <summary>
    /// Real time, not clock time: it bounds how long a test can hang when a wait fails to end.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(500, 499, false)]
    [InlineData(500, 500, true)]
    [InlineData(500, 3000, true)]
    public async Task A_sleep_ends_when_the_clock_reaches_its_end(int sleepMs, int advanceMs, bool ends)
    {
        var clock = new TimerClock();
        using var started = new ManualResetEventSlim();
        var sleeping = Task.Run(() =>
        {
            started.Set();
            clock.Sleep(TimeSpan.FromMilliseconds(sleepMs));
        });

        started.Wait(Patience);
        await WhenWaiting(clock, sleepMs > 0);
        clock.Advance(TimeSpan.FromMilliseconds(advanceMs));
        if (ends)
        {
            await sleeping.WaitAsync(Patience);
        }
        else
        {
            Assert.False(sleeping.IsCompleted);
            // With 499 of 500 ms gone, this adds the last 1 ms, so the sleep must now end.
            clock.Advance(TimeSpan.FromMilliseconds(sleepMs - advanceMs));
            await sleeping.WaitAsync(Patience);
        }
    }

    [Theory]
    [InlineData(false, 999, null)]
    [InlineData(false, 1000, false)]
    [InlineData(true, 0, true)]
    public async Task A_wait_on_a_gate_ends_at_its_time_or_at_a_pulse(bool pulse, int advanceMs, bool? pulsed)
    {
        var clock = new TimerClock();
        var gate = new object();
        var waiting = Task.Run(() =>
        {
            lock (gate)
            {
                return clock.Wait(gate, TimeSpan.FromSeconds(1));
            }
        });

        await WhenWaiting(clock, true);
        clock.Advance(TimeSpan.FromMilliseconds(advanceMs));
        if (pulse)
        {
            // The waiting thread took the gate before its timer was made, so the gate can be had
            // here only once that thread has let go of it; the pulse cannot come too early.
            lock (gate)
            {
                Monitor.PulseAll(gate);
            }
        }

        if (pulsed is { } expected)
        {
            Assert.Equal(expected, await waiting.WaitAsync(Patience));
        }
        else
        {
            // No expected result means the wait is still on: 999 ms leave it open, and 1 ms more
            // ends it with false, as no pulse came.
            Assert.False(waiting.IsCompleted);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.False(await waiting.WaitAsync(Patience));
        }
    }

    [Fact]
    public void A_deadline_is_past_once_the_clock_reaches_it_and_a_far_one_never()
    {
        var clock = new FakeTimeProvider();
        var deadline = clock.DeadlineAfter(TimeSpan.FromSeconds(2));
        clock.Advance(TimeSpan.FromSeconds(2) - TimeSpan.FromTicks(1));
        Assert.False(clock.IsPast(deadline));
        Assert.True(clock.Left(deadline) > TimeSpan.Zero);
        clock.Advance(TimeSpan.FromTicks(1));
        Assert.True(clock.IsPast(deadline));
        Assert.Equal(TimeSpan.Zero, clock.Left(deadline));

        // The greatest span must not overflow into a deadline already past.
        var far = clock.DeadlineAfter(TimeSpan.MaxValue);
        clock.Advance(TimeSpan.FromDays(10_000));
        Assert.False(clock.IsPast(far));
    }

    // Until the waiting thread has set its timer: the clock is stepped only once the wait reads it.
    private static Task WhenWaiting(TimerClock clock, bool waits) => waits ? clock.UntilMoreThan(0, Patience) : Task.CompletedTask;
}
