/*
 * Draws shapes, triangles and glyphs on small CPU canvases and compares pixels, read as 0xRRGGBB,
 * with values worked out here. Panels go through SmoothShapes, which draws on the canvas that Draw
 * makes current for the call; the other tests call the canvas directly. Blended gives the expected
 * mix of two colours, and Outside tells which side of a rounded edge a pixel centre is on.
 * CpuCanvas.Current is shared static state, so it is set only while a panel is drawn.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Window.Drawing;
using Raylib_cs;

namespace Lexiquill.Tests.Window;

/// <summary>The first paint's CPU drawing: each pixel covered once, colours blended and mixed as the GL renderer does.</summary>
public sealed class CpuCanvasTests
{
    /// <summary>
    /// What lies under the panel: pixels of a new canvas read 0 until something is drawn.
    /// </summary>
    private static readonly Color Black = new(0, 0, 0, 255);

    [Theory]
    // Whole and half pixels, corners from square to round, and a shape on pixel centres' lines.
    [InlineData(10f, 8f, 60f, 40f, 0f)]
    [InlineData(10.3f, 7.7f, 60f, 40f, 12f)]
    [InlineData(9.5f, 9.5f, 51f, 33f, 16.5f)]
    [InlineData(4f, 4f, 72f, 52f, 100f)]
    public void A_translucent_panel_blends_every_pixel_inside_once_and_none_outside(float x, float y, float width, float height, float radius)
    {
        // A pixel drawn twice where two triangles meet would show darker; one missed, black.
        var colour = new Color(200, 120, 40, 128);
        using var canvas = Draw(80, 60, () => SmoothShapes.Fill(new Rect(x, y, width, height), radius, colour));
        // Red here is (200 * 128 + 127) / 255 = 100; a second coat over that would give 150, so
        // exact equality catches overlaps.
        var once = Blended(colour, Black);
        // The radius cannot pass half the shorter side: 100 on the 72 by 52 panel becomes 26.
        var inner = radius > 0 ? Math.Min(radius, Math.Min(width, height) / 2) : 0;
        for (var py = 0; py < canvas.Height; py++)
        {
            for (var px = 0; px < canvas.Width; px++)
            {
                var (cx, cy) = (px + 0.5f, py + 0.5f);
                // Pixels whose centre is within 1 of the edge are not checked, because the edge
                // may cover them only partly.
                var distance = Outside(cx, cy, x, y, width, height, inner);
                if (distance < -1)
                {
                    Assert.True(canvas[px, py] == once, $"({px}, {py}) inside is {canvas[px, py]:x6}, not {once:x6}");
                }
                else if (distance > 1)
                {
                    Assert.True(canvas[px, py] == 0, $"({px}, {py}) outside is {canvas[px, py]:x6}");
                }
            }
        }
    }

    [Fact]
    public void Nothing_is_drawn_outside_the_clip_and_the_clip_is_left_by_NoClip()
    {
        using var canvas = new CpuCanvas(20, 10);
        var white = new Color(255, 255, 255, 255);
        canvas.Clip(5, 2, 10, 6);
        Cover(canvas, white);
        for (var y = 0; y < 10; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                // The far edges are exclusive: 5 + 10 leaves x = 14 as the last column drawn, and
                // 2 + 6 leaves y = 7 as the last row.
                var inside = x is >= 5 and < 15 && y is >= 2 and < 8;
                Assert.Equal(inside ? 0xFFFFFFu : 0u, canvas[x, y]);
            }
        }

        canvas.NoClip();
        Cover(canvas, white);
        // Both corners lay outside the clip and were still 0, so white here can only come from the
        // second cover.
        Assert.Equal(0xFFFFFFu, canvas[0, 0]);
        Assert.Equal(0xFFFFFFu, canvas[19, 9]);
    }

    [Fact]
    public void A_triangle_mixes_its_corners_colours_across_it()
    {
        using var canvas = new CpuCanvas(90, 90);
        canvas.Triangle(new Vector2(0, 0), new Color(255, 0, 0, 255), new Vector2(90, 0), new Color(0, 255, 0, 255), new Vector2(0, 90), new Color(0, 0, 255, 255));
        // Near each corner its colour; at (30, 30) a third of each.
        Assert.InRange((int)((canvas[0, 0] >> 16) & 0xFF), 245, 255);
        Assert.InRange((int)(canvas[0, 0] & 0xFFFF), 0, 0x0A0A);
        // At the pixel's centre (30.5, 30.5) green and blue weigh 30.5 / 90, about 86, and red the
        // rest, about 82.
        Assert.InRange((int)((canvas[30, 30] >> 16) & 0xFF), 80, 90);
        Assert.InRange((int)((canvas[30, 30] >> 8) & 0xFF), 80, 90);
        Assert.InRange((int)(canvas[30, 30] & 0xFF), 80, 90);
        // Beyond the long edge, nothing.
        Assert.Equal(0u, canvas[80, 80]);
    }

    [Fact]
    public unsafe void A_glyph_is_its_atlas_coverage_in_the_tint_blended_over_the_canvas()
    {
        // Grey and alpha pairs: full, half, none.
        var texels = (byte*)NativeMemory.Alloc(6);
        try
        {
            (texels[0], texels[1], texels[2], texels[3], texels[4], texels[5]) = ((byte)255, (byte)255, (byte)255, (byte)128, (byte)255, (byte)0);
            // The image holds only a pointer to the texels, so they are freed after the drawing
            // and the reads.
            var atlas = new Image { Data = texels, Width = 3, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            using var canvas = new CpuCanvas(4, 2);
            canvas.Clear(new Color(10, 20, 30, 255));
            canvas.Glyph(atlas, 0, 0, 3, 1, 1, 1, new Color(200, 100, 50, 255));

            Assert.Equal(0x0A141Eu, canvas[0, 1]);
            Assert.Equal(0xC86432u, canvas[1, 1]);
            // Coverage 128 under an opaque tint acts as alpha 128: red is (200 * 128 + 10 * 127 +
            // 127) / 255 = 105.
            Assert.Equal(Blended(new Color(200, 100, 50, 128), new Color(10, 20, 30, 255)), canvas[2, 1]);
            Assert.Equal(0x0A141Eu, canvas[3, 1]);
            Assert.Equal(0x0A141Eu, canvas[1, 0]);
        }
        finally
        {
            NativeMemory.Free(texels);
        }
    }

    private static CpuCanvas Draw(int width, int height, Action draw)
    {
        var canvas = new CpuCanvas(width, height);
        CpuCanvas.Current = canvas;
        try
        {
            draw();
        }
        finally
        {
            // Cleared even when the drawing throws, so later drawing cannot land on this canvas.
            // The caller disposes the canvas returned.
            CpuCanvas.Current = null;
        }

        return canvas;
    }

    private static void Cover(CpuCanvas canvas, Color colour)
    {
        canvas.Triangle(new Vector2(-5, -5), colour, new Vector2(50, -5), colour, new Vector2(-5, 50), colour);
        canvas.Triangle(new Vector2(50, -5), colour, new Vector2(50, 50), colour, new Vector2(-5, 50), colour);
    }

    // How far a point lies outside the rounded rectangle's edge (negative inside).
    private static float Outside(float px, float py, float x, float y, float width, float height, float radius)
    {
        var (cx, cy) = (Math.Clamp(px, x + radius, x + width - radius), Math.Clamp(py, y + radius, y + height - radius));
        var (dx, dy) = (px - cx, py - cy);
        // In a corner the distance is taken from the arc's centre: with the 12 radius panel,
        // (10.5, 8.5) is inside the box but about 4.3 outside the curve.
        if (radius > 0 && (px < x + radius || px > x + width - radius) && (py < y + radius || py > y + height - radius))
        {
            return MathF.Sqrt((dx * dx) + (dy * dy)) - radius;
        }

        // Along straight sides the nearest edge gives the largest value, negative inside.
        return Math.Max(Math.Max(x - px, px - (x + width)), Math.Max(y - py, py - (y + height)));
    }

    private static uint Blended(Color colour, Color under)
    {
        // Adding 127 before the integer division rounds to the nearest value. The colour beneath
        // counts as opaque; its alpha is not read.
        int Channel(byte c, byte u) => ((c * colour.A) + (u * (255 - colour.A)) + 127) / 255;
        return (uint)((Channel(colour.R, under.R) << 16) | (Channel(colour.G, under.G) << 8) | Channel(colour.B, under.B));
    }
}
