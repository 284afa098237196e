using System.Numerics;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// Packs a face's rasterised glyphs into one atlas for drawing: rows of glyphs, tallest first, in an
/// image only as tall as the rows need. The library's own atlas is square and a power of two on a
/// side, several times the glyphs' area at the sizes the window draws; this one keeps the texture, and
/// the memory it is made in, close to what the glyphs take.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>The side of the opaque block: its centre pixel filters to opaque white from any side.</summary>
    public const int SolidSide = 3;

    /// <summary>
    /// An atlas of <paramref name="glyphs"/>' grayscale images, white with each glyph's coverage as its
    /// alpha, each glyph <paramref name="padding"/> clear pixels from its neighbours and the edges.
    /// <paramref name="recs"/> receives each glyph's place in it (allocated with the library's
    /// allocator, as a font's are). The glyphs' images are left as they are. An empty image, and null
    /// rectangles, when there is no glyph or memory for them.
    /// </summary>
    /// <remarks>
    /// Beside the glyphs, apart from them by the padding, is a block of opaque white <see cref="SolidSide"/>
    /// pixels on a side; <paramref name="solid"/> receives its centre pixel. Shapes drawn from that pixel
    /// (its colour times the vertices') look as they do from the library's plain white texture, and text
    /// and shapes then share one texture, so the drawing batch need not change texture between them.
    /// </remarks>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs, out (int X, int Y) solid)
    {
        recs = null;
        solid = default;
        if (glyphs is null || count <= 0)
        {
            return default;
        }

        // The block is packed as one more item, after the glyphs.
        var order = new int[count + 1];
        long area = 0;
        var widest = 0;
        for (var i = 0; i <= count; i++)
        {
            order[i] = i;
            var (w, h) = i == count ? (SolidSide, SolidSide) : Size(glyphs[i].Image);
            area += (long)(w + padding) * (h + padding);
            widest = Math.Max(widest, w);
        }

        // Rows of a width near the square root of the area, so the atlas is about square.
        var width = (int)Math.Min(int.MaxValue / 2, Math.Max(widest + 2 * padding, BitOperations.RoundUpToPowerOf2((uint)Math.Sqrt(area))));
        (int Width, int Height) ItemSize(int i) => i == count ? (SolidSide, SolidSide) : Size(glyphs[i].Image);
        Array.Sort(order, (a, b) => ItemSize(b).Height.CompareTo(ItemSize(a).Height));

        var places = new (int X, int Y)[count + 1];
        var (x, y, rowHeight) = (padding, padding, 0);
        foreach (var i in order)
        {
            var (w, h) = ItemSize(i);
            if (x + w + padding > width)
            {
                (x, y, rowHeight) = (padding, y + rowHeight + padding, 0);
            }

            places[i] = (x, y);
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
        }

        var height = y + rowHeight + padding;
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        var rects = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (pixels is null || rects is null)
        {
            Raylib.MemFree(pixels);
            Raylib.MemFree(rects);
            return default;
        }

        // White throughout, so filtering at a glyph's edge blends toward clear white, not black.
        for (var p = 0; p < width * height; p++)
        {
            pixels[2 * p] = 255;
        }

        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (w, h) = Size(image);
            var (left, top) = places[i];
            rects[i] = new Rectangle(left, top, w, h);
            var source = (byte*)image.Data;
            for (var row = 0; row < h; row++)
            {
                var target = pixels + (((top + row) * width) + left) * 2 + 1;
                for (var column = 0; column < w; column++)
                {
                    target[column * 2] = source[(row * w) + column];
                }
            }
        }

        var (solidX, solidY) = places[count];
        for (var row = 0; row < SolidSide; row++)
        {
            for (var column = 0; column < SolidSide; column++)
            {
                pixels[(((solidY + row) * width) + solidX + column) * 2 + 1] = 255;
            }
        }

        solid = (solidX + SolidSide / 2, solidY + SolidSide / 2);
        recs = rects;
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    // A glyph without pixels (or in a format other than the rasteriser's one byte a pixel) takes no room.
    private static (int Width, int Height) Size(Image image) =>
        image.Data is null || image.Format != PixelFormat.UncompressedGrayscale ? (0, 0) : (Math.Max(0, image.Width), Math.Max(0, image.Height));
}
