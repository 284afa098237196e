using System.Buffers.Binary;
using Lexiquill.Engine.Window.Drawing;

namespace Lexiquill.Tests.Game;

/// <summary>
/// Measures text headlessly with the bundled fonts' own advance widths (their hmtx tables), so layout
/// tests judge a text's lines as the window lays them out without opening a window.
/// </summary>
internal sealed class FontAdvances : ITextMeasurer
{
    public static readonly FontAdvances Bundled = new();

    private readonly Face _regular = Face.Read(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
    private readonly Face _bold = Face.Read(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"));

    public float Width(string line, int pixelSize, bool bold)
    {
        var face = bold ? _bold : _regular;
        // The pixel size is the height from the ascender to the descender, and each glyph's advance at that
        // size is cut to whole pixels, as the window's glyph atlas bakes it.
        var scale = (float)pixelSize / face.Height;
        return line.EnumerateRunes().Sum(r => MathF.Floor(face.Advance(r.Value) * scale));
    }

    private sealed record Face(int Height, Dictionary<int, int> Advances, int Missing)
    {
        public int Advance(int character) => Advances.GetValueOrDefault(character, Missing);

        public static Face Read(string path)
        {
            var font = File.ReadAllBytes(path);
            int Table(string tag)
            {
                var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
                for (var i = 0; i < tables; i++)
                {
                    var record = font.AsSpan(12 + (16 * i));
                    if (record[..4].SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
                    {
                        return BinaryPrimitives.ReadInt32BigEndian(record[8..]);
                    }
                }

                throw new InvalidDataException($"no {tag} table in {path}");
            }

            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
            var hhea = Table("hhea");
            var height = (short)U16(hhea + 4) - (short)U16(hhea + 6);
            var metrics = U16(hhea + 34);
            var hmtx = Table("hmtx");
            int AdvanceOf(int glyph) => U16(hmtx + (4 * Math.Min(glyph, metrics - 1)));

            // The Unicode BMP map (format 4): each segment maps its characters by a delta or through an array.
            var cmap = Table("cmap");
            var advances = new Dictionary<int, int>();
            for (var i = 0; i < U16(cmap + 2); i++)
            {
                var at = cmap + BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(cmap + 4 + (8 * i) + 4));
                if (U16(at) != 4)
                {
                    continue;
                }

                var segments = U16(at + 6) / 2;
                int Field(int array, int s) => at + 14 + (array * segments * 2) + (array > 0 ? 2 : 0) + (s * 2);
                for (var s = 0; s < segments; s++)
                {
                    var (end, start, delta, offset) = (U16(Field(0, s)), U16(Field(1, s)), (short)U16(Field(2, s)), U16(Field(3, s)));
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(Field(3, s) + offset + ((c - start) * 2));
                        if (offset != 0 && glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }

                        if (glyph != 0)
                        {
                            advances.TryAdd(c, AdvanceOf(glyph));
                        }
                    }
                }
            }

            return new Face(height, advances, AdvanceOf(0));
        }
    }
}
