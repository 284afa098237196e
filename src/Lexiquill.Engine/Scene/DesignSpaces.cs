using System.Numerics;

namespace Lexiquill.Engine.Scene;

/// <summary>
/// The design space a scene is laid out in, chosen from the window's shape: a portrait space of a fixed
/// size; and, once the window is more than <see cref="LandscapeAbove"/> times as wide as it is tall, a
/// landscape space <see cref="LandscapeHeight"/> tall whose width follows the window's shape, up to
/// <see cref="MaxAspect"/> times its height. The host scales the space to fit and centres it; where it
/// draws the space at under <see cref="SmallBelow"/> window pixels per design unit, the space is small.
/// </summary>
public sealed record DesignSpaces(Vector2 Portrait, float LandscapeHeight, float LandscapeAbove = 1.2f, float MaxAspect = 2.4f, float SmallBelow = 0)
{
    /// <summary>The design space for a window of the given size in pixels (portrait for one with no area).</summary>
    public Vector2 For(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return Portrait;
        }

        var aspect = (float)windowWidth / windowHeight;
        return aspect > LandscapeAbove
            ? new Vector2(MathF.Round(LandscapeHeight * Math.Min(aspect, MaxAspect)), LandscapeHeight)
            : Portrait;
    }

    /// <summary>True for a design space of landscape shape.</summary>
    public static bool IsLandscape(Vector2 space) => space.X > space.Y;

    /// <summary>
    /// True where the space for a window of the given size is drawn at under <see cref="SmallBelow"/>
    /// pixels per unit: text held at its least pixel size then takes more of the space than designed.
    /// </summary>
    public bool IsSmall(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return false;
        }

        var space = For(windowWidth, windowHeight);
        return Math.Min(windowWidth / space.X, windowHeight / space.Y) < SmallBelow;
    }
}
