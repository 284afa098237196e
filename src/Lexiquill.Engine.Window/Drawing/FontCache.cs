using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// The TrueType faces rasterised at the exact pixel sizes the window draws, so text stays crisp at any
/// scale; a few sizes are kept and the rest unloaded. Without a TrueType file the library's own small
/// bitmap font is scaled instead. Text is measured with the same fonts that draw it.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    private const int KeptSizes = 24;

    // Printable ASCII, common punctuation, and the marks the game shows. Anything else (the rest of
    // Latin-1, say) is added by Cover the first time a text holds it: each glyph rasterised at every
    // size costs start-up time and memory, so none are made that no text needs.
    private static readonly int[] BaseCodepoints =
    [
        .. Enumerable.Range(32, 95), 0xA0, 0xD7,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026,
        0x2713, 0x2717, 0x266A,
    ];

    private readonly FontFiles _files;
    private readonly Dictionary<(bool Bold, int Size), Entry> _fonts = [];
    private readonly SortedSet<int> _codepoints = [.. BaseCodepoints];
    private int[] _codepointArray = BaseCodepoints;
    private long _frame;

    public FontCache(FontFiles files) => _files = files;

    /// <summary>True when a TrueType face was found; otherwise the built-in bitmap font is used.</summary>
    public bool HasTrueType => _files.Regular is not null;

    /// <summary>Marks the start of a frame: fonts unused for a while may be unloaded after it.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_fonts.Count <= KeptSizes)
        {
            return;
        }

        foreach (var (key, entry) in _fonts.ToArray())
        {
            if (entry.LastUsed < _frame - 1)
            {
                Unload(entry.Font);
                _fonts.Remove(key);
            }
        }
    }

    /// <summary>Makes sure every character of <paramref name="text"/> has a glyph, reloading the fonts if one was missing.</summary>
    public void Cover(string text)
    {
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
            entry = new Entry(Load(bold ? _files.Bold! : _files.Regular!, pixelSize));
            _fonts[key] = entry;
        }

        entry.LastUsed = _frame;
        return (entry.Font, pixelSize, 0);
    }

    private Font Load(string file, int pixelSize)
    {
        var font = Raylib.LoadFontEx(file, pixelSize, _codepointArray, _codepointArray.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }

    private void Clear()
    {
        foreach (var entry in _fonts.Values)
        {
            Unload(entry.Font);
        }

        _fonts.Clear();
    }

    private sealed class Entry(Font font)
    {
        public Font Font { get; } = font;

        public long LastUsed { get; set; }
    }
}
