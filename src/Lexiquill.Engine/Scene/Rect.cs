using System.Numerics;

namespace Lexiquill.Engine.Scene;

/// <summary>An axis-aligned rectangle in design coordinates (origin top left, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The rectangle of the given size centred on a point.</summary>
    public static Rect Centred(float centreX, float centreY, float width, float height) =>
        new(centreX - width / 2, centreY - height / 2, width, height);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);

    /// <summary>True when the point lies inside; the right and bottom edges are outside.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    /// <summary>The rectangle shrunk by the same margin on every side.</summary>
    public Rect Inset(float margin) => new(X + margin, Y + margin, Width - 2 * margin, Height - 2 * margin);
}
