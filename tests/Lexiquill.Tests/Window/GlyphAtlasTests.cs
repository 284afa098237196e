/*
 * Checks how GlyphAtlas.Pack lays glyph images out in one gray-and-alpha image, by reading the
 * packed pixels back. Each test with glyphs builds them in unmanaged memory through the nested
 * Glyphs class, passes its pointer to Pack, and compares the atlas and rectangles that come back
 * with the sizes it asked for. The expected pixels are recomputed from Glyphs.Value, so no copy of
 * the input is kept. Pack's image and rectangle array are released in a finally block, and the
 * glyphs by their using declaration after that.
 */
using System.Runtime.InteropServices;
using Lexiquill.Engine.Window.Drawing;
using Raylib_cs;

namespace Lexiquill.Tests.Window;

/// <summary>The font atlas packer, on glyph images made here: no display or font file is needed.</summary>
public sealed unsafe class GlyphAtlasTests
{
    /// <summary>
    /// Passed to Pack and also used to work out the expected margins, so the two cannot drift
    /// apart.
    /// </summary>
    private const int Padding = 2;

    [Fact]
    public void Every_glyph_is_copied_whole_into_a_place_of_its_own_with_clear_white_around_it_and_apart_from_the_solid_block()
    {
        // A glyph's pixels carry its index, so a misplaced copy shows; an empty glyph takes no room.
        (int Width, int Height)[] sizes = [(7, 12), (3, 20), (12, 9), (0, 0), (5, 5), (16, 18), (1, 1), (9, 14)];
        using var glyphs = new Glyphs(sizes);
        var atlas = GlyphAtlas.Pack(glyphs.Pointer, sizes.Length, Padding, out var recs, out var solid);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            // Two bytes a pixel, gray first and alpha second: pixel p has its gray at p * 2 and
            // its alpha at p * 2 + 1.
            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
            // One flag per atlas pixel, set once the block or a glyph claims it. It exposes
            // overlaps, and whatever stays unset must be transparent at the end.
            var covered = new bool[atlas.Width * atlas.Height];
            // The opaque block, centred on the pixel shapes sample, padded like a glyph: filtering at
            // its centre reads opaque white only, and no glyph's filtering reaches it.
            var half = GlyphAtlas.SolidSide / 2;
            // Walks the block plus its margin. With a half of h the block spans 2h + 1 pixels each
            // way, and the loop goes Padding further on every side.
            for (var y = solid.Y - half - Padding; y <= solid.Y + half + Padding; y++)
            {
                for (var x = solid.X - half - Padding; x <= solid.X + half + Padding; x++)
                {
                    Assert.InRange(x, 0, atlas.Width - 1);
                    Assert.InRange(y, 0, atlas.Height - 1);
                    var inBlock = Math.Abs(x - solid.X) <= half && Math.Abs(y - solid.Y) <= half;
                    Assert.Equal(inBlock ? 255 : 0, pixels[(y * atlas.Width + x) * 2 + 1]);
                    covered[y * atlas.Width + x] = inBlock;
                }
            }

            for (var i = 0; i < sizes.Length; i++)
            {
                var r = recs[i];
                Assert.Equal(sizes[i], ((int)r.Width, (int)r.Height));
                // The whole margin must fit inside the atlas too: a glyph 7 wide may start
                // anywhere from 2 to the atlas width less 9. This also keeps the indexing below in
                // bounds.
                Assert.InRange(r.X, Padding, atlas.Width - Padding - r.Width);
                Assert.InRange(r.Y, Padding, atlas.Height - Padding - r.Height);
                for (var y = (int)r.Y - Padding; y < r.Y + r.Height + Padding; y++)
                {
                    for (var x = (int)r.X - Padding; x < r.X + r.Width + Padding; x++)
                    {
                        var inside = x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
                        if (inside)
                        {
                            // Checked before the flag is set, so the second claimant of a pixel
                            // fails and is the glyph named in the message.
                            Assert.False(covered[y * atlas.Width + x], $"glyph {i} overlaps another or the block at ({x}, {y})");
                            covered[y * atlas.Width + x] = true;
                            Assert.Equal(Glyphs.Value(i, x - (int)r.X, y - (int)r.Y), pixels[(y * atlas.Width + x) * 2 + 1]);
                        }
                    }
                }
            }

            for (var p = 0; p < covered.Length; p++)
            {
                // Gray is white everywhere, even where nothing is drawn, so a glyph's shape lives
                // in alpha alone and blending at its edges brings in no dark colour.
                Assert.Equal(255, pixels[p * 2]);
                if (!covered[p])
                {
                    Assert.Equal(0, pixels[p * 2 + 1]);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
        }
    }

    [Fact]
    public void A_face_worth_of_glyphs_packs_into_little_more_than_their_own_area()
    {
        // About what 110 characters of a sans-serif face at 34 pixels rasterise to.
        var sizes = Enumerable.Range(0, 110).Select(i => (Width: 8 + i % 17, Height: 12 + i % 21)).ToArray();
        using var glyphs = new Glyphs(sizes);
        var atlas = GlyphAtlas.Pack(glyphs.Pointer, sizes.Length, Padding, out var recs, out _);
        try
        {
            // Padding is counted once per axis, as neighbours can share a gap: the first glyph, 8
            // by 12, counts as 10 * 14 = 140. The atlas may exceed the sum by at most a quarter.
            var own = sizes.Sum(s => (s.Width + Padding) * (s.Height + Padding));
            // A square power of two on a side would be over 1.4 times their area here.
            Assert.InRange(atlas.Width * atlas.Height, own, own * 5 / 4);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
        }
    }

    [Fact]
    public void No_glyphs_make_no_atlas()
    {
        var atlas = GlyphAtlas.Pack(null, 0, Padding, out var recs, out _);
        // With nothing to pack, both results are null, so this test has nothing to release.
        Assert.True(atlas.Data is null);
        Assert.True(recs is null);
    }

    /// <summary>Glyphs with one-byte grayscale images in native memory, as the rasteriser makes them.</summary>
    private sealed class Glyphs : IDisposable
    {
        private readonly int _count;

        public Glyphs((int Width, int Height)[] sizes)
        {
            _count = sizes.Length;
            // Unmanaged memory stays put, so Pack can take the pointer without pinning. The caller
            // must dispose this object only after Pack has finished reading.
            Pointer = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(sizes.Length * sizeof(GlyphInfo)));
            for (var i = 0; i < sizes.Length; i++)
            {
                var (w, h) = sizes[i];
                // An empty glyph gets a null image pointer; the loops below then never run, and
                // NativeMemory.Free accepts null.
                var data = w * h == 0 ? null : (byte*)NativeMemory.Alloc((nuint)(w * h));
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        data[y * w + x] = Value(i, x, y);
                    }
                }

                Pointer[i] = new GlyphInfo { Value = 'a' + i, Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale } };
            }
        }

        public GlyphInfo* Pointer { get; }

        /// <summary>
        /// The result runs from 1 to 254, so a glyph pixel is never mistaken for clear (0) or for
        /// the solid block (255). Glyph 2 at (3, 4) gives 1 + (62 + 21 + 12) % 254 = 96.
        /// </summary>
        public static byte Value(int glyph, int x, int y) => (byte)(1 + (glyph * 31 + x * 7 + y * 3) % 254);

        public void Dispose()
        {
            // The images go first, since their pointers are stored in the array freed last. The
            // raw pointer carries no length, hence the kept count.
            for (var i = 0; i < _count; i++)
            {
                NativeMemory.Free(Pointer[i].Image.Data);
            }

            NativeMemory.Free(Pointer);
        }
    }
}
