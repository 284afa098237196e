using Lexiquill.Engine.Parts;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>Colour conversions between the engine and the drawing library.</summary>
internal static class Colours
{
    public static Color Of(Rgba colour) => new(colour.R, colour.G, colour.B, colour.A);

    public static Color WithAlpha(Color colour, float factor) =>
        new(colour.R, colour.G, colour.B, (byte)Math.Clamp(colour.A * factor, 0, 255));
}
