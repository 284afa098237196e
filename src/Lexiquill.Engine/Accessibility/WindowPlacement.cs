using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// Where the window's inside is on the screen (pixels) and how the design space sits in it: the scale
/// and the offset of the letterbox, as the host drew the frame.
/// </summary>
public readonly record struct WindowPlacement(Rect Window, float Scale, float OffsetX, float OffsetY)
{
    /// <summary>A design-space rectangle in window pixels.</summary>
    public Rect ToWindow(Rect design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale, design.Width * Scale, design.Height * Scale);
}
