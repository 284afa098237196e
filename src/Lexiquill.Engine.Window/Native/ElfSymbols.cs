using System.Buffers.Binary;
using System.Text;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Reads function symbols from the full symbol table of a 64-bit little-endian ELF shared object,
/// including the local ones that the dynamic table does not export.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2;
    private const int NoteSection = 7;
    private const int BuildIdNote = 3;
    private const int FunctionSymbol = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;
    private const int NoteSegment = 4;
    private const int ProgramHeaderSize = 56;

    // Bounds for headers read from a loaded image, where a bad value could not be checked against a length.
    private const int MaxProgramHeaders = 256;
    private const ulong MaxHeadersOffset = 4096;
    private const ulong MaxNotesSize = 64 * 1024;

    /// <summary>
    /// The value (offset from the load base) of each named function found in <paramref name="elf"/>'s
    /// symbol table; names not found are missing from the result. Empty for anything but ELF64 LE.
    /// </summary>
    public static Dictionary<string, ulong> FindFunctions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // "\x7fELF", 64-bit class, little-endian data.
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        // Names are compared as bytes: a library has thousands of symbols, and a string for each would
        // be garbage. Plain arrays, not queries: this runs on the start's path, where each generic
        // instantiation the build has no ready code for is compiled first.
        var texts = new string[names.Count];
        var bytes = new byte[names.Count][];
        var count = 0;
        foreach (var name in names)
        {
            if (Array.IndexOf(texts, name, 0, count) < 0)
            {
                (texts[count], bytes[count]) = (name, Encoding.ASCII.GetBytes(name));
                count++;
            }
        }

        var wanted = (texts[..count], bytes[..count]);
        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < SectionHeaderSize || sectionTable + (ulong)entrySize * sectionCount > (ulong)elf.Length)
        {
            return found;
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice((int)sectionTable + i * entrySize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }

            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= sectionCount
                || Section(elf, header) is not { } symbols
                || Section(elf, elf.Slice((int)sectionTable + (int)link * entrySize, SectionHeaderSize)) is not { } strings)
            {
                continue;
            }

            ReadSymbols(elf.Slice(symbols.Start, symbols.Length), elf.Slice(strings.Start, strings.Length), wanted, found);
        }

        return found;
    }

    /// <summary>
    /// The build id that the linker wrote into <paramref name="elf"/>'s notes, in lower-case hex, or null
    /// when it has none. Stripping a library keeps its notes, so the id outlives the symbol table.
    /// </summary>
    public static string? BuildId(ReadOnlySpan<byte> elf)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return null;
        }

        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < SectionHeaderSize || sectionTable + (ulong)entrySize * sectionCount > (ulong)elf.Length)
        {
            return null;
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice((int)sectionTable + i * entrySize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) == NoteSection
                && Section(elf, header) is { } notes
                && BuildIdIn(elf.Slice(notes.Start, notes.Length)) is { } id)
            {
                return id;
            }
        }

        return null;
    }

    /// <summary>
    /// The build id of a 64-bit little-endian ELF image as the dynamic loader mapped it, from the notes
    /// its program headers point to, in lower-case hex; null when it has none. <paramref name="image"/>
    /// is the image's load base as the loader reports it, where its headers are mapped.
    /// </summary>
    public static unsafe string? LoadedBuildId(byte* image)
    {
        var header = new ReadOnlySpan<byte>(image, 64);
        if (header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
        {
            return null;
        }

        var table = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x36..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x38..]);
        if (entrySize < ProgramHeaderSize || count is 0 or > MaxProgramHeaders || table is 0 or > MaxHeadersOffset)
        {
            return null;
        }

        var headers = new ReadOnlySpan<byte>(image + table, entrySize * count);
        for (var i = 0; i < count; i++)
        {
            var entry = headers.Slice(i * entrySize, ProgramHeaderSize);
            var place = BinaryPrimitives.ReadUInt64LittleEndian(entry[0x10..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(entry[0x28..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(entry) == NoteSegment && size is > 0 and <= MaxNotesSize
                && BuildIdIn(new ReadOnlySpan<byte>(image + place, (int)size)) is { } id)
            {
                return id;
            }
        }

        return null;
    }

    // A plain loop: the runtime's vectorised conversion would be compiled on the window system's start path.
    private static string LowerHex(ReadOnlySpan<byte> bytes)
    {
        const string Digits = "0123456789abcdef";
        var text = new char[bytes.Length * 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            text[2 * i] = Digits[bytes[i] >> 4];
            text[(2 * i) + 1] = Digits[bytes[i] & 0xf];
        }

        return new string(text);
    }

    // Notes: name size, description size, type, then the name and the description, each padded to 4 bytes.
    private static string? BuildIdIn(ReadOnlySpan<byte> notes)
    {
        for (var at = 0; at + 12 <= notes.Length;)
        {
            var nameSize = BinaryPrimitives.ReadUInt32LittleEndian(notes[at..]);
            var descriptionSize = BinaryPrimitives.ReadUInt32LittleEndian(notes[(at + 4)..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(notes[(at + 8)..]);
            var name = (long)at + 12;
            var description = name + ((nameSize + 3) & ~3u);
            var next = description + ((descriptionSize + 3) & ~3u);
            if (next > notes.Length)
            {
                return null;
            }

            if (type == BuildIdNote && nameSize == 4 && notes.Slice((int)name, 4).SequenceEqual("GNU\0"u8) && descriptionSize > 0)
            {
                return LowerHex(notes.Slice((int)description, (int)descriptionSize));
            }

            at = (int)next;
        }

        return null;
    }

    private static void ReadSymbols(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings, (string[] Texts, byte[][] Bytes) wanted, Dictionary<string, ulong> found)
    {
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.Slice(at, SymbolSize);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            if ((symbol[4] & 0xf) != FunctionSymbol || value == 0)
            {
                continue;
            }

            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (nameAt >= strings.Length)
            {
                continue;
            }

            var rest = strings[(int)nameAt..];
            var end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            for (var i = 0; i < wanted.Texts.Length; i++)
            {
                if (name.SequenceEqual(wanted.Bytes[i]))
                {
                    found.TryAdd(wanted.Texts[i], value);
                    break;
                }
            }
        }
    }

    private static (int Start, int Length)? Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        return offset + size <= (ulong)elf.Length ? ((int)offset, (int)size) : null;
    }
}
