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

    // How many texts each size remembers as covered, so a frame that draws the same labels again costs a
    // lookup per label rather than a walk over its characters.
    private const int KeptCoveredTexts = 1024;

    // Printable ASCII, common punctuation and the marks the game shows: every size is made with these.
    // Anything else (a pronunciation's IPA letters, the rest of Latin-1) is added to a size the first time
    // a text at that size holds it, and to that size only: the pronunciation is drawn at one size, and
    // each glyph rasterised at every size costs start-up time and memory (as a texture and while made).
    private static readonly int[] BaseCodepoints =
    [
        .. Enumerable.Range(32, 95), 0xA0, 0xB7, 0xD7,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026,
        0x2713, 0x2717, 0x266A,
    ];

    private readonly FontFiles _files;
    private readonly Dictionary<(bool Bold, int Size), Entry> _fonts = [];

    // Sizes made again with more glyphs during a frame: text already queued may still draw from their
    // textures, so they are freed when the next frame begins.
    private readonly List<Entry> _replaced = [];
    private long _frame;
    private bool _unusedPrepared;
    private bool _ahead;

    public FontCache(FontFiles files) => _files = files;

    // Measuring and drawing without a window: ahead of it, or on a canvas of the CPU's (no texture is made).
    private bool Ahead => _ahead || CpuCanvas.Current is not null;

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
        var made = new List<(bool Bold, int Size, nint Glyphs)>();
        RasteriseAll(false, regular, made);
        RasteriseAll(true, bold, made);
        KeepOnOneSheet(made);
    }

    /// <summary>
    /// Lets <paramref name="layOut"/> measure texts as the first frame will, before the window is open
    /// (on the worker that prepared the cache): a size a text is measured at is rasterised now, so a
    /// label the first frame shrinks to fit its box finds every size it tries made. Sizes the first
    /// frame does not draw are dropped after it, as prepared ones are.
    /// </summary>
    public void LayOutAhead(Action<ITextMeasurer> layOut)
    {
        ArgumentNullException.ThrowIfNull(layOut);
        if (!HasTrueType)
        {
            return;
        }

        _ahead = true;
        try
        {
            layOut(this);
        }
        finally
        {
            _ahead = false;
        }
    }

    private void RasteriseAll(bool bold, List<int> sizes, List<(bool Bold, int Size, nint Glyphs)> made)
    {
        if (sizes.Count == 0)
        {
            return;
        }

        using var file = MapOrNull(FileFor(bold));
        for (var i = 0; file is not null && i < sizes.Count; i++)
        {
            if (RasteriseGlyphs(file, sizes[i], BaseCodepoints) is var glyphs && glyphs is not null)
            {
                made.Add((bold, sizes[i], (nint)glyphs));
            }
        }
    }

    // The prepared sizes' glyphs packed into one atlas, one texture for all of them: the first frame's
    // text and shapes then draw without changing texture (see BatchTexture).
    private void KeepOnOneSheet(List<(bool Bold, int Size, nint Glyphs)> made)
    {
        if (made.Count == 0)
        {
            return;
        }

        var count = BaseCodepoints.Length;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(made.Count * count * sizeof(GlyphInfo)));
        var atlas = default(Image);
        Rectangle* recs = null;
        (int X, int Y) solid = default;
        if (all is not null)
        {
            for (var k = 0; k < made.Count; k++)
            {
                Buffer.MemoryCopy((void*)made[k].Glyphs, all + k * count, count * sizeof(GlyphInfo), count * sizeof(GlyphInfo));
            }

            atlas = GlyphAtlas.Pack(all, made.Count * count, GlyphPadding, out recs, out solid);
            Raylib.MemFree(all);
        }

        // Each glyph's own image is only needed to build the atlas; text is drawn from the atlas alone.
        foreach (var (_, _, glyphs) in made)
        {
            for (var i = 0; i < count; i++)
            {
                Raylib.UnloadImage(((GlyphInfo*)glyphs)[i].Image);
                ((GlyphInfo*)glyphs)[i].Image = default;
            }
        }

        var sheet = atlas.Data is null || recs is null ? null : new Sheet(atlas);
        for (var k = 0; k < made.Count; k++)
        {
            var (bold, size, glyphs) = made[k];
            var own = sheet is null ? null : (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = (GlyphInfo*)glyphs, Recs = own };
            if (sheet is null || own is null)
            {
                new Entry(font, default, BaseCodepoints).Unload();
                continue;
            }

            Buffer.MemoryCopy(recs + k * count, own, count * sizeof(Rectangle), count * sizeof(Rectangle));
            _fonts[(bold, size)] = new Entry(font, default, BaseCodepoints, sheet) { Solid = new Vector2((solid.X + 0.5f) / atlas.Width, (solid.Y + 0.5f) / atlas.Height) };
            _unusedPrepared = true;
        }

        Raylib.MemFree(recs);
        if (sheet is null)
        {
            Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>Marks the start of a frame: fonts unused for a while may be unloaded after it.</summary>
    public void BeginFrame()
    {
        _frame++;
        // Textures may be freed below: shapes go back to the library's white texture until text is drawn.
        BatchTexture.Reset();
        foreach (var entry in _replaced)
        {
            entry.Unload();
        }

        _replaced.Clear();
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

        if (_fonts.Count > KeptSizes)
        {
            foreach (var (key, entry) in _fonts.ToArray())
            {
                if (entry.LastUsed < _frame - 1)
                {
                    entry.Unload();
                    _fonts.Remove(key);
                }
            }
        }

        ShareFromTheStart();
    }

    // The frame's shapes drawn before its first text sample an atlas's white pixel too, not the
    // library's plain white texture: on the software renderer every draw then has one kind of texture
    // (the atlases' format and filtering), so the first frame compiles one program for its pixels, not
    // two (on a start without the GL driver's shader cache, each costs tens of milliseconds). The atlas
    // is one the frame draws from (those prepared for the first frame are all drawn in it).
    private void ShareFromTheStart()
    {
        foreach (var entry in _fonts.Values)
        {
            if (entry.Solid is { } solid && !entry.IsPending && entry.Font.Texture.Id != 0)
            {
                BatchTexture.Share(entry.Font.Texture.Id, solid);
                return;
            }
        }

        foreach (var entry in _fonts.Values)
        {
            if (entry.Solid is { } solid)
            {
                entry.Upload();
                if (entry.Font.Texture.Id != 0)
                {
                    BatchTexture.Share(entry.Font.Texture.Id, solid);
                    return;
                }
            }
        }
    }

    /// <inheritdoc/>
    public float Width(string line, int pixelSize, bool bold) => Measure(line, pixelSize, bold).X;

    /// <summary>The width and height of one line at a pixel size.</summary>
    public Vector2 Measure(string line, int pixelSize, bool bold)
    {
        // The library measures only a font that has its texture, so measuring uploads it too; ahead of
        // the window, the glyphs' advances are added up as the library adds them.
        var (font, size, spacing, _) = Get(line, pixelSize, bold);
        return Ahead ? new Vector2(AdvanceOf(font, line), size) : Raylib.MeasureTextEx(font, line, size, spacing);
    }

    // One line's width at the font's own size without spacing, as the library measures it: each
    // character's advance, or where a glyph has none its image's width and offset.
    private static float AdvanceOf(Font font, string line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = IndexOf(font, rune.Value);
            if (index >= 0)
            {
                var glyph = font.Glyphs[index];
                width += glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
            }
        }

        return width;
    }

    // The glyph of a codepoint, else the question mark's (as the library falls back), else the first.
    private static int IndexOf(Font font, int codepoint)
    {
        if (font.Glyphs is null || font.Recs is null || font.GlyphCount == 0)
        {
            return -1;
        }

        var fallback = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Value == codepoint)
            {
                return i;
            }

            if (font.Glyphs[i].Value == '?')
            {
                fallback = i;
            }
        }

        return fallback;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="at"/>, on whole pixels.</summary>
    public void Draw(string line, Vector2 at, int pixelSize, bool bold, Color colour)
    {
        if (CpuCanvas.Current is { } canvas)
        {
            DrawOn(canvas, line, at, pixelSize, bold, colour);
            return;
        }

        var (font, size, spacing, solid) = Get(line, pixelSize, bold);
        if (font.Texture.Id != 0 && solid is not null)
        {
            // The batch's draw of quads from this texture begins here: where shapes from the same
            // texture came just before, the library's own start of quads would go back to its plain
            // white texture for the first glyph.
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.End();
        }

        Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, spacing, colour);
        if (font.Texture.Id != 0 && solid is { } texel)
        {
            BatchTexture.Share(font.Texture.Id, texel);
        }
    }

    // As the library draws a line at the font's own size with no spacing: each glyph's padded rectangle
    // of the atlas copied to its offset from the pen, the pen moved on by its advance.
    private void DrawOn(CpuCanvas canvas, string line, Vector2 at, int pixelSize, bool bold, Color colour)
    {
        var (font, _, _, _) = Get(line, pixelSize, bold);
        var key = (bold, Math.Max(1, pixelSize));
        if (!HasTrueType || !_fonts.TryGetValue(key, out var entry) || entry.Atlas is not { } atlas)
        {
            return;
        }

        var pad = font.GlyphPadding;
        var (x, y) = ((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
        var pen = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = IndexOf(font, rune.Value);
            if (index < 0)
            {
                continue;
            }

            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                canvas.Glyph(atlas, (int)rec.X - pad, (int)rec.Y - pad, (int)rec.Width + (2 * pad), (int)rec.Height + (2 * pad), x + (int)pen + glyph.OffsetX - pad, y + glyph.OffsetY - pad, colour);
            }

            pen += glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX;
        }
    }

    public void Dispose()
    {
        BatchTexture.Reset();
        foreach (var entry in _fonts.Values)
        {
            entry.Unload();
        }

        foreach (var entry in _replaced)
        {
            entry.Unload();
        }

        _fonts.Clear();
        _replaced.Clear();
        _unusedPrepared = false;
    }

    // The face at a size with a glyph for every character of the line, made (or made again with the
    // missing glyphs) as needed.
    private (Font Font, float Size, float Spacing, Vector2? Solid) Get(string line, int pixelSize, bool bold)
    {
        pixelSize = Math.Max(1, pixelSize);
        if (!HasTrueType)
        {
            // The built-in font is 10 pixels high; its usual spacing grows with the size.
            return (Raylib.GetFontDefault(), pixelSize, Math.Max(1, pixelSize / 10f), null);
        }

        var key = (bold, pixelSize);
        if (!_fonts.TryGetValue(key, out var entry))
        {
            entry = Load(FileFor(bold), pixelSize, WithGlyphsOf(line, BaseCodepoints)) ?? Entry.Fallback();
            NoteMade();
            _fonts[key] = entry;
        }
        else if (!entry.Covers(line))
        {
            // Made again with the line's new glyphs; the old one's texture may be in this frame's queue.
            var more = Load(FileFor(bold), pixelSize, WithGlyphsOf(line, entry.Codepoints));
            if (more is not null)
            {
                NoteMade();
                _replaced.Add(entry);
                _fonts[key] = entry = more;
            }
        }

        entry.Remember(line);
        if (!Ahead)
        {
            entry.Upload();
        }

        entry.LastUsed = _frame;
        return (entry.Font, pixelSize, 0, entry.Solid);
    }

    private void NoteMade()
    {
        if (Ahead)
        {
            _unusedPrepared = true;
        }
        else
        {
            MadeWhileDrawing++;
        }
    }

    private string FileFor(bool bold) => bold ? _files.Bold! : _files.Regular!;

    private static Entry? Load(string path, int pixelSize, int[] codepoints)
    {
        using var file = MapOrNull(path);
        return file is null ? null : Rasterise(file, pixelSize, codepoints);
    }

    // The codepoints, in order, with every printable character of the line added.
    private static int[] WithGlyphsOf(string line, int[] codepoints)
    {
        List<int>? added = null;
        foreach (var rune in line.EnumerateRunes())
        {
            if (!Rune.IsControl(rune) && Array.BinarySearch(codepoints, rune.Value) < 0 && added?.Contains(rune.Value) != true)
            {
                (added ??= []).Add(rune.Value);
            }
        }

        if (added is null)
        {
            return codepoints;
        }

        var all = new int[codepoints.Length + added.Count];
        codepoints.CopyTo(all, 0);
        added.CopyTo(all, codepoints.Length);
        Array.Sort(all);
        return all;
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

    // The glyphs of the codepoints at one size, each with its own image; null when the face cannot be read.
    private static GlyphInfo* RasteriseGlyphs(MappedFile file, int pixelSize, int[] codepoints)
    {
        if (file.Length is 0 or > int.MaxValue)
        {
            return null;
        }

        fixed (int* points = codepoints)
        {
            return Raylib.LoadFontData(file.Start, (int)file.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }
    }

    // The glyphs at one size and their atlas, in memory only: no window is needed until the upload.
    private static Entry? Rasterise(MappedFile file, int pixelSize, int[] codepoints)
    {
        var glyphs = RasteriseGlyphs(file, pixelSize, codepoints);
        if (glyphs is null)
        {
            return null;
        }

        var atlas = GlyphAtlas.Pack(glyphs, codepoints.Length, GlyphPadding, out var recs, out var solid);
        // Each glyph's own image is only needed to build the atlas; text is drawn from the atlas alone.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        var font = new Font { BaseSize = pixelSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadImage(atlas);
            new Entry(font, default, codepoints).Unload();
            return null;
        }

        return new Entry(font, atlas, codepoints) { Solid = new Vector2((solid.X + 0.5f) / atlas.Width, (solid.Y + 0.5f) / atlas.Height) };
    }

    /// <summary>One face at one size, with the glyphs of its codepoints: rasterised, and once drawn, a texture.</summary>
    private sealed class Entry(Font font, Image atlas, int[] codepoints, Sheet? sheet = null)
    {
        private Sheet? _sheet = sheet?.Use();
        private readonly HashSet<string> _covered = [];
        private Image _atlas = atlas;
        private bool _fallback;

        public Font Font { get; private set; } = font;

        /// <summary>The codepoints it has glyphs for, in order.</summary>
        public int[] Codepoints { get; } = codepoints;

        public long LastUsed { get; set; }

        /// <summary>The centre of the atlas's opaque white block, in texture coordinates; null for the built-in font.</summary>
        public Vector2? Solid { get; init; }

        /// <summary>True when it has a glyph for every printable character of the line (the built-in font draws whatever it has).</summary>
        public bool Covers(string line) => _fallback || _covered.Contains(line) || ReferenceEquals(WithGlyphsOf(line, Codepoints), Codepoints);

        /// <summary>Remembers a line it covers, so the next look at it is one lookup.</summary>
        public void Remember(string line)
        {
            if (_covered.Count >= KeptCoveredTexts)
            {
                _covered.Clear();
            }

            _covered.Add(line);
        }

        /// <summary>The atlas's image while it is not yet a texture; null after.</summary>
        public Image? Atlas => _sheet is not null ? _sheet.Atlas : _atlas.Data is not null ? _atlas : null;

        /// <summary>True while the atlas waits to become a texture.</summary>
        public bool IsPending => _atlas.Data is not null || (_sheet is not null && Font.Texture.Id == 0);

        /// <summary>The library's built-in font, for a face that could not be rasterised.</summary>
        public static Entry Fallback() => new(Raylib.GetFontDefault(), default, []) { _fallback = true };

        /// <summary>Makes the atlas a texture; on the window's thread, with the window open.</summary>
        public void Upload()
        {
            if (!IsPending)
            {
                return;
            }

            var font = Font;
            if (_sheet is not null)
            {
                font.Texture = _sheet.Texture();
                Font = font;
                return;
            }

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
            if (_sheet is not null)
            {
                _sheet.Release();
                _sheet = null;
            }
            else if (font.Texture.Id != 0)
            {
                Raylib.UnloadTexture(font.Texture);
            }

            Font = default;
        }
    }

    /// <summary>One atlas of several sizes' glyphs, made a texture when the first of them is drawn and freed with the last.</summary>
    private sealed class Sheet(Image atlas)
    {
        private Image _atlas = atlas;
        private Texture2D _texture;
        private int _users;

        /// <summary>The atlas's image while it is not yet a texture; null after.</summary>
        public Image? Atlas => _atlas.Data is not null ? _atlas : null;

        /// <summary>One more size draws from it.</summary>
        public Sheet Use()
        {
            _users++;
            return this;
        }

        /// <summary>The texture, made from the atlas the first time; on the window's thread, with the window open.</summary>
        public Texture2D Texture()
        {
            if (_atlas.Data is not null)
            {
                _texture = Raylib.LoadTextureFromImage(_atlas);
                Raylib.UnloadImage(_atlas);
                _atlas = default;
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            }

            return _texture;
        }

        /// <summary>One size less draws from it; the last frees the atlas and the texture.</summary>
        public void Release()
        {
            if (--_users > 0)
            {
                return;
            }

            Raylib.UnloadImage(_atlas);
            _atlas = default;
            if (_texture.Id != 0)
            {
                Raylib.UnloadTexture(_texture);
            }

            _texture = default;
        }
    }
}
