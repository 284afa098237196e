/*
 * Reads a PNG screenshot back into bytes that tests can compare pixel by pixel. Read walks the
 * file's chunks, takes the size and colour layout from IHDR, joins the IDAT data and inflates it,
 * then hands the result to Unfilter, which undoes the row filters with Paeth's help. The outcome
 * is one flat array, rows from top to bottom without padding, which At indexes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lexiquill.Tests.Window;

/// <summary>A decoded 8-bit RGB or RGBA PNG, non-interlaced: enough to read back the window's screenshots.</summary>
internal sealed class Png
{
    private readonly byte[] _pixels;
    private readonly int _channels;

    private Png(int width, int height, int channels, byte[] pixels)
    {
        (Width, Height, _channels, _pixels) = (width, height, channels, pixels);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at a pixel; alpha 255 for RGB images.</summary>
    public Rgba At(int x, int y)
    {
        // Rows follow each other directly: in an RGB image 10 wide, pixel (3, 2) starts at byte (2
        // * 10 + 3) * 3 = 69. x must stay below Width, or the index falls in the next row.
        var i = ((y * Width) + x) * _channels;
        return new Rgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _channels == 4 ? _pixels[i + 3] : (byte)255);
    }

    public static Png Read(string path)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.AsSpan().StartsWith(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, so 12 bytes is
        // the smallest that can follow the 8-byte signature.
        for (var at = 8; at + 12 <= file.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                channels = (data[8], data[9], data[12]) switch
                {
                    (8, 6, 0) => 4,
                    (8, 2, 0) => 3,
                    _ => throw new InvalidDataException("only 8-bit RGB(A), non-interlaced PNGs are read"),
                };
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks at any byte, so the pieces
                // are joined before inflating.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte ahead of its pixels, hence stride + 1. ReadExactly
        // throws if the stream ends short of that.
        var raw = new byte[height * (stride + 1)];
        inflate.ReadExactly(raw);
        return new Png(width, height, channels, Unfilter(raw, width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it and is predicted from zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The left neighbour is the same channel one pixel back. It is read from row, not
                // source, because filters predict from bytes already restored; this is why the
                // loop runs left to right.
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int corner = i >= channels ? above[i - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The sum is taken modulo 256: 200 + 100 gives 44.
                row[i] = (byte)(source[i] + predicted);
            }
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 12, p is 18, the distances are 8, 2 and 6, and b is returned.
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
