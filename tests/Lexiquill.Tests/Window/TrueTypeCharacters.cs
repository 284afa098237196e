/*
 * Reads a font file's bytes directly, all numbers being big-endian. Read finds the cmap table
 * through TableOffset, walks its subtables and gathers their characters in one set, so a character
 * mapped by several counts once. Format 4 goes to ReadSegments, format 12 is read in place, and
 * other formats are passed over. Glyph 0 means a missing character and is left out.
 */
using System.Buffers.Binary;

namespace Lexiquill.Tests.Window;

/// <summary>Reads which characters a TrueType or OpenType file maps to a glyph, from its cmap table (formats 4 and 12).</summary>
internal static class TrueTypeCharacters
{
    public static HashSet<int> Read(string path)
    {
        var font = File.ReadAllBytes(path).AsSpan();
        var cmap = TableOffset(font, "cmap");
        var found = new HashSet<int>();
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        for (var i = 0; i < subtables; i++)
        {
            // Records of 8 bytes follow the 4-byte header, each ending in an offset that counts
            // from the start of cmap, not of the file. For i = 1 it is read at cmap + 16.
            var at = cmap + BinaryPrimitives.ReadInt32BigEndian(font[(cmap + 4 + (8 * i) + 4)..]);
            switch (BinaryPrimitives.ReadUInt16BigEndian(font[at..]))
            {
                case 4:
                    ReadSegments(font[at..], found);
                    break;
                case 12:
                    var groups = BinaryPrimitives.ReadInt32BigEndian(font[(at + 12)..]);
                    for (var g = 0; g < groups; g++)
                    {
                        var group = font[(at + 16 + (12 * g))..];
                        var (first, last, glyph) = (BinaryPrimitives.ReadInt32BigEndian(group), BinaryPrimitives.ReadInt32BigEndian(group[4..]), BinaryPrimitives.ReadInt32BigEndian(group[8..]));
                        for (var c = first; c <= last; c++)
                        {
                            // Glyphs rise in step with the characters, so a group starting at
                            // glyph 0 loses only its first character.
                            if (glyph + (c - first) != 0)
                            {
                                found.Add(c);
                            }
                        }
                    }

                    break;
            }
        }

        return found;
    }

    private static int TableOffset(ReadOnlySpan<byte> font, string tag)
    {
        // Expects a file with a single font: the table count at byte 4, then 16-byte records from
        // byte 12, each with its table's file offset at byte 8.
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = font[(12 + (16 * i))..];
            if (record[0] == tag[0] && record[1] == tag[1] && record[2] == tag[2] && record[3] == tag[3])
            {
                return BinaryPrimitives.ReadInt32BigEndian(record[8..]);
            }
        }

        throw new InvalidDataException($"no {tag} table");
    }

    // Segments of consecutive characters, each mapped by a delta or through the glyph index array.
    private static void ReadSegments(ReadOnlySpan<byte> table, HashSet<int> found)
    {
        // The table stores twice the segment count.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        for (var s = 0; s < segments; s++)
        {
            var end = Field(table, segments, 0, s);
            var start = Field(table, segments, 1, s);
            var delta = (short)Field(table, segments, 2, s);
            var rangeOffset = Field(table, segments, 3, s);
            // 0xFFFF ends the segment list and is no character. An int counter can pass an end of
            // 0xFFFF without wrapping round.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Sums wrap at 65536: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own place in the array, hence the s *
                    // 2 before it is added.
                    var at = ArrayAt(segments, 3) + (s * 2) + rangeOffset + ((c - start) * 2);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                    // A 0 in the glyph array already means missing, and adding the delta would
                    // turn it into a glyph.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    found.Add(c);
                }
            }
        }
    }

    // The end codes, a pad word, then the start codes, deltas and range offsets, one word a segment each.
    private static int ArrayAt(int segments, int array) => 14 + (array * segments * 2) + (array > 0 ? 2 : 0);

    /// <summary>
    /// With 3 segments the end codes start at byte 14 and the start codes at 14 + 6 + 2 = 22, so
    /// the start of segment 2 is at 26.
    /// </summary>
    private static int Field(ReadOnlySpan<byte> table, int segments, int array, int segment) =>
        BinaryPrimitives.ReadUInt16BigEndian(table[(ArrayAt(segments, array) + (segment * 2))..]);
}
