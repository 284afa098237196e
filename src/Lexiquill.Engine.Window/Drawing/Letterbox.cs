using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// Where the design space sits in the window: scaled uniformly to fit and centred, with bars on the two
/// sides that are left over.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    /// <summary>The largest uniform scale of a design space that fits a window, centred to the nearest pixel.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float designWidth, float designHeight)
    {
        var scale = Math.Max(0f, Math.Min(windowWidth / designWidth, windowHeight / designHeight));
        // On whole pixels: edges land where they are drawn, and a leftover under a pixel shows no bar.
        return new Letterbox(
            scale,
            MathF.Round((windowWidth - designWidth * scale) / 2),
            MathF.Round((windowHeight - designHeight * scale) / 2),
            designWidth,
            designHeight);
    }

    /// <summary>The design space's rectangle in window pixels.</summary>
    public Rect Area => new(OffsetX, OffsetY, DesignWidth * Scale, DesignHeight * Scale);

    /// <summary>A window point in design coordinates.</summary>
    public Vector2 ToDesign(Vector2 window) =>
        Scale > 0 ? new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale) : new(float.NaN, float.NaN);

    /// <summary>The design point under a window point, or null in the bars, where nothing takes presses.</summary>
    public Vector2? DesignPointAt(Vector2 window)
    {
        var point = ToDesign(window);
        return point.X >= 0 && point.X < DesignWidth && point.Y >= 0 && point.Y < DesignHeight ? point : null;
    }

    /// <summary>A design point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale);

    /// <summary>A design rectangle in window pixels.</summary>
    public Rect ToWindow(Rect design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale, design.Width * Scale, design.Height * Scale);
}
