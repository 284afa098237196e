using System.Buffers.Binary;
using System.Text;

namespace Lexiquill.Packaging;

/// <summary>Writes a macOS icon (.icns) from 8-bit RGBA pixels: one PNG element for each size.</summary>
internal static class IcnsWriter
{
    /// <summary>Each element's type and the pixel size it holds (the "@2x" types hold twice their point size).</summary>
    public static IReadOnlyList<(string Type, int Size)> Elements { get; } =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
        ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>The sizes <see cref="Elements"/> need, each once.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [.. Elements.Select(e => e.Size).Distinct()];

    /// <summary>The whole file, painting each size with <paramref name="paint"/> (RGBA, rows from the top).</summary>
    public static byte[] Make(Func<int, byte[]> paint)
    {
        var pngs = Sizes.ToDictionary(size => size, size => PngWriter.Encode(size, size, paint(size)));
        using var file = new MemoryStream();
        Span<byte> header = stackalloc byte[8];
        Write(file, "icns", 8 + Elements.Sum(e => 8 + pngs[e.Size].Length), header);
        foreach (var (type, size) in Elements)
        {
            Write(file, type, 8 + pngs[size].Length, header);
            file.Write(pngs[size]);
        }

        return file.ToArray();
    }

    private static void Write(Stream file, string type, int length, Span<byte> header)
    {
        Encoding.ASCII.GetBytes(type, header);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], length);
        file.Write(header);
    }
}
