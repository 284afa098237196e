using System.Buffers.Binary;

namespace Lexiquill.Packaging;

/// <summary>
/// Writes a Windows icon (.ico) from 8-bit RGBA pixels: the small sizes as 32-bit bitmaps, which every
/// version of Windows and its tools read, the 256-pixel size as PNG, as the format allows for it.
/// </summary>
internal static class IcoWriter
{
    /// <summary>The sizes a Windows icon holds: title bar, task bar, desktop and large views.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 256];

    private const int DirectorySize = 6;
    private const int EntrySize = 16;
    private const int BitmapHeaderSize = 40;

    /// <summary>The whole file for the given square images, each <c>(size, rgba)</c>, in that order.</summary>
    public static byte[] Make(IReadOnlyList<(int Size, byte[] Rgba)> images)
    {
        var bodies = images.Select(i => i.Size >= 256 ? PngWriter.Encode(i.Size, i.Size, i.Rgba) : Bitmap(i.Size, i.Rgba)).ToArray();
        var file = new byte[DirectorySize + (EntrySize * images.Count) + bodies.Sum(b => b.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);  // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        var offset = DirectorySize + (EntrySize * images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var entry = span.Slice(DirectorySize + (EntrySize * i), EntrySize);
            var size = images[i].Size;
            entry[0] = (byte)(size >= 256 ? 0 : size);  // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);   // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);  // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], bodies[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            bodies[i].CopyTo(span[offset..]);
            offset += bodies[i].Length;
        }

        return file;
    }

    // A device-independent bitmap as icons hold it: twice the height (colour rows, then the mask's),
    // rows from the bottom, BGRA, then a 1-bit mask of clear pixels padded to whole 32-bit words.
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        var maskStride = ((size + 31) / 32) * 4;
        var body = new byte[BitmapHeaderSize + (size * size * 4) + (maskStride * size)];
        var span = body.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, BitmapHeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], (size * size * 4) + (maskStride * size));
        var pixels = span[BitmapHeaderSize..];
        var mask = pixels[(size * size * 4)..];
        for (var y = 0; y < size; y++)
        {
            var row = size - 1 - y;
            for (var x = 0; x < size; x++)
            {
                var from = ((y * size) + x) * 4;
                var to = ((row * size) + x) * 4;
                (pixels[to], pixels[to + 1], pixels[to + 2], pixels[to + 3]) = (rgba[from + 2], rgba[from + 1], rgba[from], rgba[from + 3]);
                if (rgba[from + 3] == 0)
                {
                    mask[(row * maskStride) + (x / 8)] |= (byte)(0x80 >> (x % 8));
                }
            }
        }

        return body;
    }
}
