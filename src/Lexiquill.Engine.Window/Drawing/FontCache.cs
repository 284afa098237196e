using System.Numerics;
using System.Text;
using Lexiquill.Engine.Window.Native;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// The TrueType faces rasterised at the exact pixel sizes the window draws, so text stays crisp at any
/// scale; a few sizes are kept and the rest unloaded. Without a TrueType file the library's own small
/// bitmap font is scaled instead. Text is measured with the same fonts that draw it.
/// </summary>
/// <remarks>
/// One thread at a time: the cache may be made and <see cref="Prepare"/>d on a worker while the window
/// opens, and is then handed to the window's thread, where everything else happens.
/// </remarks>
internal sealed unsafe class FontCache : ITextMeasurer, IDisposable
{
    private const int KeptSizes = 24;

    // Clear pixels around each glyph in the atlas, so that filtering at its edges never picks up a
    // neighbour; texts are drawn on whole pixels at the size they were rasterised at.
    private const int GlyphPadding = 2;

    // How many texts are remembered as covered, so a frame that covers every label it is about to draw
    // costs a lookup per label rather than a walk over its characters.
    private const int KeptCoveredTexts = 4096;

    // Printable ASCII, common punctuation, the marks the game shows, and the IPA letters and stress
    // marks of English pronunciations (the card shows one after most answers, so they belong in the
    // first set rather than costing every size a second rasterisation then). Anything else (the rest
    // of Latin-1, say) is added by Cover the first time a text holds it: each glyph rasterised at every
    // size costs start-up time and memory, so none are made that no text is likely to need.
    private static readonly int[] BaseCodepoints =
    [
        .. Enumerable.Range(32, 95), 0xA0, 0xB7, 0xD7, 0xE6, 0xF0, 0x14B,
        0x250, 0x251, 0x252, 0x254, 0x258, 0x259, 0x25A, 0x25B, 0x25C, 0x25D, 0x25E, 0x261, 0x26A, 0x26B,
        0x279, 0x27E, 0x27F, 0x283, 0x28A, 0x28C, 0x292, 0x294, 0x2C8, 0x2CC, 0x2D0, 0x2D1, 0x3B8, 0x1D7B,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026,
        0x2713, 0x2717, 0x266A,
    ];

    private readonly FontFiles _files;
    private readonly Dictionary<(bool Bold, int Size), Entry> _fonts = [];
    private readonly SortedSet<int> _codepoints = [.. BaseCodepoints];
    private readonly HashSet<string> _covered = [];
    private int[] _codepointArray = BaseCodepoints;
    private long _frame;
    private bool _unusedPrepared;

    public FontCache(FontFiles files) => _files = files;

    /// <summary>How many faces were rasterised while drawing, rather than prepared ahead.</summary>
    public int MadeWhileDrawing { get; private set; }

    /// <summary>True when a TrueType face was found; otherwise the built-in bitmap font is used.</summary>
    public bool HasTrueType => _files.Regular is not null;

    /// <summary>
    /// Rasterises the faces at <paramref name="sizes"/> ahead of their first use; their atlases become
    /// textures when first drawn. Needs no window, so it can run on a worker while the window opens.
    /// Sizes the first frame does not draw are dropped after it.
    /// </summary>
    public void Prepare(IEnumerable<(bool Bold, int PixelSize)> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (!HasTrueType)
        {
            return;
        }

        var regular = new List<int>();
        var bold = new List<int>();
        foreach (var (isBold, pixelSize) in sizes)
        {
            var size = Math.Max(1, pixelSize);
            var face = isBold ? bold : regular;
            if (!_fonts.ContainsKey((isBold, size)) && !face.Contains(size))
            {
                face.Add(size);
            }
        }

        // One size after another on this thread: side by side on two threads was a few milliseconds
        // sooner, but each thread's allocator keeps the memory its glyph images took. Plain lists, no
        // queries: on the start's path each generic instantiation without ready code is compiled first.
        Keep(false, regular, RasteriseAll(false, regular));
        Keep(true, bold, RasteriseAll(true, bold));
    }

    private Entry?[] RasteriseAll(bool bold, List<int> sizes)
    {
        var made = new Entry?[sizes.Count];
        if (sizes.Count == 0)
        {
            return made;
        }

        using var file = MapOrNull(FileFor(bold));
        for (var i = 0; file is not null && i < sizes.Count; i++)
        {
            made[i] = Rasterise(file, sizes[i]);
        }

        return made;
    }

    private void Keep(bool bold, List<int> sizes, Entry?[] made)
    {
        for (var i = 0; i < sizes.Count; i++)
        {
            if (made[i] is { } entry)
            {
                _fonts[(bold, sizes[i])] = entry;
                _unusedPrepared = true;
            }
        }
    }

    /// <summary>Marks the start of a frame: fonts unused for a while may be unloaded after it.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_unusedPrepared && _frame > 1)
        {
            // Prepared for the first frame but not drawn in it: the guess of the window's size was off.
            _unusedPrepared = false;
            foreach (var (key, entry) in _fonts.ToArray())
            {
                if (entry.IsPending)
                {
                    entry.Unload();
                    _fonts.Remove(key);
                }
            }
        }

        if (_fonts.Count <= KeptSizes)
        {
            return;
        }

        foreach (var (key, entry) in _fonts.ToArray())
        {
            if (entry.LastUsed < _frame - 1)
            {
                entry.Unload();
                _fonts.Remove(key);
            }
        }
    }

    /// <summary>
    /// Makes sure every character of <paramref name="text"/> has a glyph, reloading the fonts if one was
    /// missing. A reload frees every texture, so it must happen before a frame queues any text: a draw
    /// already queued would otherwise be drawn from a freed texture, as solid blocks.
    /// </summary>
    public void Cover(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_covered.Contains(text))
        {
            return;
        }

        if (_covered.Count >= KeptCoveredTexts)
        {
            _covered.Clear();
        }

        _covered.Add(text);
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune) && _codepoints.Add(rune.Value))
            {
                added = true;
            }
        }

        if (added)
        {
            _codepointArray = [.. _codepoints];
            Clear();
        }
    }

    /// <inheritdoc/>
    public float Width(string line, int pixelSize, bool bold) => Measure(line, pixelSize, bold).X;

    /// <summary>The width and height of one line at a pixel size.</summary>
    public Vector2 Measure(string line, int pixelSize, bool bold)
    {
        var (font, size, spacing) = Get(pixelSize, bold);
        return Raylib.MeasureTextEx(font, line, size, spacing);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="at"/>, on whole pixels.</summary>
    public void Draw(string line, Vector2 at, int pixelSize, bool bold, Color colour)
    {
        var (font, size, spacing) = Get(pixelSize, bold);
        Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, spacing, colour);
    }

    public void Dispose() => Clear();

    private (Font Font, float Size, float Spacing) Get(int pixelSize, bool bold)
    {
        pixelSize = Math.Max(1, pixelSize);
        if (!HasTrueType)
        {
            // The built-in font is 10 pixels high; its usual spacing grows with the size.
            return (Raylib.GetFontDefault(), pixelSize, Math.Max(1, pixelSize / 10f));
        }

        var key = (bold, pixelSize);
        if (!_fonts.TryGetValue(key, out var entry))
        {
            entry = Load(FileFor(bold), pixelSize) ?? Entry.Fallback();
            MadeWhileDrawing++;
            _fonts[key] = entry;
        }

        entry.Upload();
        entry.LastUsed = _frame;
        return (entry.Font, pixelSize, 0);
    }

    private string FileFor(bool bold) => bold ? _files.Bold! : _files.Regular!;

    private Entry? Load(string path, int pixelSize)
    {
        using var file = MapOrNull(path);
        return file is null ? null : Rasterise(file, pixelSize);
    }

    // Mapped rather than read: a face file is hundreds of kilobytes, of which a size needs only the
    // parts for its glyphs, and the process keeps none of it afterwards.
    private static MappedFile? MapOrNull(string path)
    {
        try
        {
            return MappedFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    // The glyphs at one size and their atlas, in memory only: no window is needed until the upload.
    private Entry? Rasterise(MappedFile file, int pixelSize)
    {
        if (file.Length is 0 or > int.MaxValue)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (int* codepoints = _codepointArray)
        {
            glyphs = Raylib.LoadFontData(file.Start, (int)file.Length, pixelSize, codepoints, _codepointArray.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        var atlas = GlyphAtlas.Pack(glyphs, _codepointArray.Length, GlyphPadding, out var recs);
        // Each glyph's own image is only needed to build the atlas; text is drawn from the atlas alone.
        for (var i = 0; i < _codepointArray.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        var font = new Font { BaseSize = pixelSize, GlyphCount = _codepointArray.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadImage(atlas);
            new Entry(font, default).Unload();
            return null;
        }

        return new Entry(font, atlas);
    }

    private void Clear()
    {
        foreach (var entry in _fonts.Values)
        {
            entry.Unload();
        }

        _fonts.Clear();
        _unusedPrepared = false;
    }

    /// <summary>One face at one size: rasterised, and once drawn, a texture.</summary>
    private sealed class Entry(Font font, Image atlas)
    {
        private Image _atlas = atlas;
        private bool _fallback;

        public Font Font { get; private set; } = font;

        public long LastUsed { get; set; }

        /// <summary>True while the atlas waits to become a texture.</summary>
        public bool IsPending => _atlas.Data is not null;

        /// <summary>The library's built-in font, for a face that could not be rasterised.</summary>
        public static Entry Fallback() => new(Raylib.GetFontDefault(), default) { _fallback = true };

        /// <summary>Makes the atlas a texture; on the window's thread, with the window open.</summary>
        public void Upload()
        {
            if (!IsPending)
            {
                return;
            }

            var font = Font;
            font.Texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Font = font;
        }

        /// <summary>Frees the glyphs, the atlas and the texture (the built-in font stays).</summary>
        public void Unload()
        {
            if (_fallback)
            {
                return;
            }

            var font = Font;
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            if (font.Glyphs is not null)
            {
                Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            }

            Raylib.MemFree(font.Recs);
            if (font.Texture.Id != 0)
            {
                Raylib.UnloadTexture(font.Texture);
            }

            Font = default;
        }
    }
}
