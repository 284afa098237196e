using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// A frame drawn on the CPU, pixel for pixel as the GL renderer draws the same calls: triangles with
/// colours interpolated between their corners, sampled at pixel centres; text copied from a glyph
/// atlas (drawn 1:1 on whole pixels); everything blended over what is there by its alpha; a scissor
/// rectangle. The pixels are 0x00RRGGBB, rows top to bottom, as an X server's 24-bit visual takes them.
/// </summary>
/// <remarks>
/// While <see cref="Current"/> is set on a thread, the shapes and the text of that thread draw here
/// instead of through the drawing library. The pixels are the C allocator's, not the managed heap's,
/// so that disposing of the canvas gives their memory back to the system at once.
/// </remarks>
internal sealed unsafe class CpuCanvas : IDisposable
{
    [ThreadStatic]
    private static CpuCanvas? _current;

    private int _clipLeft;
    private int _clipTop;
    private int _clipRight;
    private int _clipBottom;

    private uint* _pixels;

    public CpuCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = (uint*)NativeMemory.AllocZeroed((nuint)width * (nuint)height, sizeof(uint));
        NoClip();
    }

    /// <summary>The canvas this thread's drawing goes to, or null for the drawing library.</summary>
    public static CpuCanvas? Current
    {
        get => _current;
        set => _current = value;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, 0x00RRGGBB, row after row from the top; valid until the canvas is disposed of.</summary>
    public uint* Data => _pixels is not null ? _pixels : throw new ObjectDisposedException(nameof(CpuCanvas));

    private Span<uint> Pixels => new(Data, Width * Height);

    /// <summary>The pixel at <paramref name="x"/>, <paramref name="y"/>, 0x00RRGGBB.</summary>
    public uint this[int x, int y] => Pixels[(y * Width) + x];

    /// <summary>Fills every pixel with <paramref name="colour"/>, ignoring the scissor (as a clear does).</summary>
    public void Clear(Color colour) => Pixels.Fill(((uint)colour.R << 16) | ((uint)colour.G << 8) | colour.B);

    public void Dispose()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }

    /// <summary>Only pixels whose centres lie inside the rectangle are drawn from now on.</summary>
    public void Clip(int x, int y, int width, int height)
    {
        _clipLeft = Math.Max(0, x);
        _clipTop = Math.Max(0, y);
        _clipRight = Math.Min(Width, x + width);
        _clipBottom = Math.Min(Height, y + height);
    }

    /// <summary>The whole canvas is drawn on again.</summary>
    public void NoClip() => (_clipLeft, _clipTop, _clipRight, _clipBottom) = (0, 0, Width, Height);

    /// <summary>A triangle whose colour goes from each corner's to the others' across it.</summary>
    public void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        var area = Cross(a, b, c);
        if (area == 0 || (ca.A == 0 && cb.A == 0 && cc.A == 0))
        {
            return;
        }

        var top = Math.Max(_clipTop, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 0.5f));
        var bottom = Math.Min(_clipBottom - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - 0.5f));
        var solid = Same(ca, cb) && Same(cb, cc);
        var inverse = 1 / area;
        var pixels = Pixels;
        for (var y = top; y <= bottom; y++)
        {
            // The span of pixel centres on this row inside all three edges.
            var py = y + 0.5f;
            var (lo, hi) = (float.NegativeInfinity, float.PositiveInfinity);
            var (loTie, hiTie) = (true, true);
            if (!Span(a, b, py, area, ref lo, ref loTie, ref hi, ref hiTie) || !Span(b, c, py, area, ref lo, ref loTie, ref hi, ref hiTie) || !Span(c, a, py, area, ref lo, ref loTie, ref hi, ref hiTie))
            {
                continue;
            }

            // Pixel x is drawn when lo < x + 0.5 < hi, or on a bound that takes its ties.
            var first = Math.Max(_clipLeft, (int)MathF.Ceiling(lo - 0.5f));
            if (first + 0.5f == lo && !loTie)
            {
                first++;
            }

            var last = Math.Min(_clipRight - 1, (int)MathF.Floor(hi - 0.5f));
            if (last + 0.5f == hi && !hiTie)
            {
                last--;
            }

            var row = y * Width;
            if (solid)
            {
                if (ca.A == 255)
                {
                    if (last >= first)
                    {
                        pixels.Slice(row + first, last - first + 1).Fill(((uint)ca.R << 16) | ((uint)ca.G << 8) | ca.B);
                    }

                    continue;
                }

                for (var x = first; x <= last; x++)
                {
                    Blend(ref pixels[row + x], ca.R, ca.G, ca.B, ca.A);
                }

                continue;
            }

            for (var x = first; x <= last; x++)
            {
                var p = new Vector2(x + 0.5f, py);
                var wa = Cross(b, c, p) * inverse;
                var wb = Cross(c, a, p) * inverse;
                var wc = 1 - wa - wb;
                Blend(
                    ref pixels[row + x],
                    Mix(ca.R, cb.R, cc.R, wa, wb, wc),
                    Mix(ca.G, cb.G, cc.G, wa, wb, wc),
                    Mix(ca.B, cb.B, cc.B, wa, wb, wc),
                    Mix(ca.A, cb.A, cc.A, wa, wb, wc));
            }
        }
    }

    // Narrows [lo, hi] to the x on row py on the triangle's side of the edge from p to q (the side
    // where Cross(p, q, point) has the sign of the triangle's area). A point exactly on an edge belongs
    // to one of the two triangles that share it: the tie goes with the edge's direction, which is the
    // opposite in the other. False when no x of the row is on that side.
    private static bool Span(Vector2 p, Vector2 q, float py, float area, ref float lo, ref bool loTie, ref float hi, ref bool hiTie)
    {
        var sign = area > 0 ? 1 : -1;
        // Cross(p, q, (x, py)) = along - slope * (x - p.X), times sign, must be >= 0.
        var along = (q.X - p.X) * (py - p.Y) * sign;
        var slope = (q.Y - p.Y) * sign;
        if (slope == 0)
        {
            return along > 0 || (along == 0 && (q.X - p.X) * sign < 0);
        }

        var bound = p.X + (along / slope);
        var tie = slope < 0;
        if (slope > 0)
        {
            // x <= bound
            if (bound < hi || (bound == hi && !tie))
            {
                (hi, hiTie) = (bound, tie);
            }
        }
        else if (bound > lo || (bound == lo && !tie))
        {
            (lo, loTie) = (bound, tie);
        }

        return lo <= hi;
    }

    /// <summary>
    /// Copies a rectangle of a grey-and-alpha atlas to <paramref name="x"/>, <paramref name="y"/>, its
    /// grey scaling the tint's colour and its alpha the tint's, as a texture drawn 1:1 is sampled.
    /// </summary>
    public void Glyph(Image atlas, int sourceX, int sourceY, int width, int height, int x, int y, Color tint)
    {
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha || tint.A == 0)
        {
            return;
        }

        var texels = (byte*)atlas.Data;
        var pixels = Pixels;
        for (var row = 0; row < height; row++)
        {
            var (sy, dy) = (sourceY + row, y + row);
            if (sy < 0 || sy >= atlas.Height || dy < _clipTop || dy >= _clipBottom)
            {
                continue;
            }

            for (var column = 0; column < width; column++)
            {
                var (sx, dx) = (sourceX + column, x + column);
                if (sx < 0 || sx >= atlas.Width || dx < _clipLeft || dx >= _clipRight)
                {
                    continue;
                }

                var texel = texels + ((sy * atlas.Width) + sx) * 2;
                if (texel[1] == 0)
                {
                    continue;
                }

                Blend(
                    ref pixels[(dy * Width) + dx],
                    Scale(tint.R, texel[0]),
                    Scale(tint.G, texel[0]),
                    Scale(tint.B, texel[0]),
                    Scale(tint.A, texel[1]));
            }
        }
    }

    // Twice the signed area of the triangle a, b, c (positive when it turns clockwise on screen).
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static float Mix(byte a, byte b, byte c, float wa, float wb, float wc) => (a * wa) + (b * wb) + (c * wc);

    private static byte Scale(byte value, byte by) => (byte)(((value * by) + 127) / 255);

    private static void Blend(ref uint pixel, float r, float g, float b, float a) =>
        Blend(ref pixel, (byte)Math.Clamp((int)(r + 0.5f), 0, 255), (byte)Math.Clamp((int)(g + 0.5f), 0, 255), (byte)Math.Clamp((int)(b + 0.5f), 0, 255), (byte)Math.Clamp((int)(a + 0.5f), 0, 255));

    private static void Blend(ref uint pixel, byte r, byte g, byte b, byte a)
    {
        if (a == 0)
        {
            return;
        }

        var keep = 255 - a;
        var (dr, dg, db) = ((pixel >> 16) & 0xFF, (pixel >> 8) & 0xFF, pixel & 0xFF);
        var nr = ((r * a) + (dr * keep) + 127) / 255;
        var ng = ((g * a) + (dg * keep) + 127) / 255;
        var nb = ((b * a) + (db * keep) + 127) / 255;
        pixel = (uint)((nr << 16) | (ng << 8) | nb);
    }
}
