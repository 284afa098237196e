namespace Lexiquill.Engine.Window;

/// <summary>
/// How long the frame loop may sleep: not at all while something waits to be shown, until the next due
/// time of the world or the sound, or, with nothing pending, until the next input event.
/// </summary>
internal static class FramePacer
{
    /// <summary>Work that wants every frame (a wait for the next frame) gets at most this many frames a second.</summary>
    public const double FrameWorkRate = 60;

    /// <summary>
    /// Seconds to sleep at <paramref name="now"/> (host clock, in step with the world's time): 0 for no
    /// sleep, null for "until input". <paramref name="worldWake"/> is <see cref="Scene.World.NextWakeTime"/>.
    /// </summary>
    public static double? SleepSeconds(double now, double worldTime, double? worldWake, double lastFrame, bool redrawPending, double? soundWake)
    {
        if (redrawPending)
        {
            return 0;
        }

        double? due = null;
        if (worldWake is { } wake)
        {
            // Work due at once, frame after frame, is spaced as frames are, not run flat out.
            due = wake <= worldTime ? Math.Max(wake, lastFrame + 1 / FrameWorkRate) : wake;
        }

        if (soundWake is { } sound)
        {
            due = Math.Min(due ?? double.PositiveInfinity, now + sound);
        }

        return due is { } d ? Math.Max(0, d - now) : null;
    }
}
