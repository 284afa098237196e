using System.Numerics;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// The texture the last text of the frame was drawn from, and an opaque white pixel in it, so that the
/// shapes drawn after it sample that pixel rather than the library's plain white texture. Each change
/// of texture ends one draw of the batch and begins another, and the software renderer keeps a copy
/// of its whole texture state (some 34 KB) for every such change in a frame; with text and shapes
/// alternating on every control, sharing the texture keeps most of those copies from being made.
/// </summary>
/// <remarks>On the window's thread only. Reset whenever a font's texture may be freed.</remarks>
internal static class BatchTexture
{
    private static uint _texture;
    private static Vector2 _solid;

    /// <summary>Shapes from now on are drawn from <paramref name="texture"/>'s opaque white pixel at <paramref name="solid"/> (texture coordinates).</summary>
    public static void Share(uint texture, Vector2 solid) => (_texture, _solid) = (texture, solid);

    /// <summary>Shapes are drawn from the library's plain white texture again: the shared one may be freed.</summary>
    public static void Reset() => (_texture, _solid) = (0, default);

    /// <summary>
    /// Points the current draw at the shared texture, between <c>Rlgl.Begin</c> and the shape's
    /// vertices; nothing when none is shared.
    /// </summary>
    public static void UseForShape()
    {
        if (_texture == 0)
        {
            return;
        }

        Rlgl.SetTexture(_texture);
        Rlgl.TexCoord2f(_solid.X, _solid.Y);
    }
}
