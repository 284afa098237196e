namespace Lexiquill.Engine.Time;

/// <summary>What a timed sequence yields between its steps: how long to wait before the next one.</summary>
public readonly record struct Wait
{
    private Wait(float seconds) => Seconds = seconds;

    /// <summary>The length of the wait, in single-precision seconds as the game gives it.</summary>
    public float Seconds { get; }

    /// <summary>Waits until the first frame at or after <paramref name="seconds"/> from now.</summary>
    public static Wait ForSeconds(float seconds) =>
        float.IsFinite(seconds) && seconds >= 0
            ? new Wait(seconds)
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait is a finite, non-negative time");

    /// <summary>Waits for the next frame; a wait never ends in the frame it began in.</summary>
    public static Wait NextFrame => default;
}
