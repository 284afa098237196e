/*
 * Checks, with the clock fixed at 10 seconds, how long the window loop may sleep before its next
 * work; one theory runs each row of the table.
 */
using Lexiquill.Engine.Window;

namespace Lexiquill.Tests.Window;

public sealed class FramePacerTests
{
    /// <summary>
    /// Seconds per frame, derived from the pacer's own rate so the expected spacing follows it.
    /// </summary>
    private const double Frame = 1 / FramePacer.FrameWorkRate;

    /// <summary>
    /// worldWake is a moment but soundWake a delay: in the last row 10.5 - 10 = 0.5 beats 2.0.
    /// </summary>
    public static TheoryData<double?, double, double?, double, bool, double?, string> Cases => new()
    {
        // worldWake, worldTime (the last frame's), soundWake, lastFrame, redraw pending, expected sleep (null: until input); now is 10
        { null, 10.0, null, 9.0, false, null, "nothing pending: sleep until input" },
        { null, 10.0, null, 9.0, true, 0.0, "a redraw waiting: no sleep" },
        { 10.3, 10.0, null, 9.0, false, 0.3, "a timed sequence: sleep exactly until it is due" },
        { 9.8, 9.7, null, 9.7, false, 0.0, "overdue: no sleep" },
        { 10.0, 10.0, null, 9.0, false, 0.0, "work due now, last frame long ago: no sleep" },
        { 10.0, 10.0, null, 10.0 - (Frame / 2), false, Frame / 2, "work due now, frame after frame: one frame's spacing" },
        { null, 10.0, 2.0, 9.0, false, 2.0, "a looping sound to restart" },
        { 10.5, 10.0, 2.0, 9.0, false, 0.5, "the sooner of world and sound" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_loop_sleeps_until_the_next_thing_to_do(double? worldWake, double worldTime, double? soundWake, double lastFrame, bool redraw, double? expected, string why)
    {
        var sleep = FramePacer.SleepSeconds(now: 10.0, worldTime, worldWake, lastFrame, redraw, soundWake);

        if (expected is null)
        {
            Assert.True(sleep is null, why);
        }
        else
        {
            // A null sleep fails the pattern, and the tolerance absorbs rounding, as 10.3 - 10.0
            // is not exactly 0.3.
            Assert.True(sleep is { } s && Math.Abs(s - expected.Value) < 1e-9, $"{why}: {sleep}");
        }
    }
}
