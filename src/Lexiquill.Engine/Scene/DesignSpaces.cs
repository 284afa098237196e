using System.Numerics;

namespace Lexiquill.Engine.Scene;

/// <summary>The shape of a design space, each with a layout of its own.</summary>
public enum ScreenShape
{
    /// <summary>Taller than wide: one column.</summary>
    Portrait,

    /// <summary>About as wide as tall.</summary>
    Square,

    /// <summary>Clearly wider than tall.</summary>
    Landscape,
}

/// <summary>
/// The design space a scene is laid out in, chosen from the window's shape: a portrait space of a fixed
/// height, as wide as <see cref="Portrait"/> or, up to <see cref="PortraitWidest"/>, as wide as the
/// window's shape; from <see cref="SquareFrom"/> times as wide as tall, a square space
/// <see cref="SquareHeight"/> tall; and once the window is more than <see cref="LandscapeAbove"/> times
/// as wide as it is tall, a landscape space <see cref="LandscapeHeight"/> tall whose width follows the
/// window's shape, up to <see cref="MaxAspect"/> times its height. The host scales the space to fit and
/// centres it; where it draws the space at under <see cref="SmallBelow"/> window pixels per design unit,
/// the space is small.
/// </summary>
public sealed record DesignSpaces(Vector2 Portrait, float LandscapeHeight, float LandscapeAbove = 1.2f, float MaxAspect = 2.4f, float SmallBelow = 0)
{
    /// <summary>The least aspect (width over height) of a square space; beyond <see cref="LandscapeAbove"/> never.</summary>
    public float SquareFrom { get; init; } = float.PositiveInfinity;

    /// <summary>The height of the square space, whose width follows the window's shape.</summary>
    public float SquareHeight { get; init; }

    /// <summary>The widest the portrait space grows with a wide window; at most the portrait width gives no growth.</summary>
    public float PortraitWidest { get; init; }

    /// <summary>
    /// The most window pixels per design unit a square or landscape space is drawn at: a larger window
    /// gets a larger space instead, so its type stops growing and its extra room goes to the layout.
    /// With <see cref="SmallBelow"/> this makes three window classes: small (drawn under the least
    /// size's scale, text held at it), medium (scaled to fit) and large (at this scale, more room).
    /// </summary>
    public float LargestScale { get; init; } = float.PositiveInfinity;

    /// <summary>
    /// Where the space is drawn at under this many pixels per unit, key hints are dropped (their small
    /// text would fall under the least size), and controls give their words the room.
    /// </summary>
    public float HintsBelow { get; init; }

    /// <summary>True where key hints are drawn for a window of the given size (see <see cref="HintsBelow"/>).</summary>
    public bool HintsShownFor(int windowWidth, int windowHeight) => ScaleFor(windowWidth, windowHeight) >= HintsBelow;

    /// <summary>The shape of the space for a window of the given size in pixels (portrait for one with no area).</summary>
    public ScreenShape ShapeFor(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return ScreenShape.Portrait;
        }

        var aspect = (float)windowWidth / windowHeight;
        return aspect > LandscapeAbove ? ScreenShape.Landscape : aspect >= SquareFrom ? ScreenShape.Square : ScreenShape.Portrait;
    }

    /// <summary>The design space for a window of the given size in pixels (portrait for one with no area).</summary>
    public Vector2 For(int windowWidth, int windowHeight)
    {
        var shape = ShapeFor(windowWidth, windowHeight);
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return Portrait;
        }

        var aspect = (float)windowWidth / windowHeight;
        var space = shape switch
        {
            ScreenShape.Landscape => new Vector2(MathF.Round(LandscapeHeight * Math.Min(aspect, MaxAspect)), LandscapeHeight),
            ScreenShape.Square => new Vector2(MathF.Round(SquareHeight * aspect), SquareHeight),
            _ => Portrait with { X = Math.Clamp(MathF.Round(Portrait.Y * aspect), Portrait.X, Math.Max(Portrait.X, PortraitWidest)) },
        };
        var scale = Math.Min(windowWidth / space.X, windowHeight / space.Y);
        return shape == ScreenShape.Portrait || scale <= LargestScale
            ? space
            : new Vector2(MathF.Round(space.X * scale / LargestScale), MathF.Round(space.Y * scale / LargestScale));
    }

    /// <summary>True for a design space of landscape shape.</summary>
    public static bool IsLandscape(Vector2 space) => space.X > space.Y;

    /// <summary>Window pixels per design unit where the space for a window of the given size is fitted to it (1 for one with no area).</summary>
    public float ScaleFor(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return 1;
        }

        var space = For(windowWidth, windowHeight);
        return Math.Min(windowWidth / space.X, windowHeight / space.Y);
    }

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

        return ScaleFor(windowWidth, windowHeight) < SmallBelow;
    }
}
