using Lexiquill.Tests.Packaging;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The grey picture the OCR reads is a PNG another program accepts: every chunk's CRC right (a reader
/// refuses a picture whose header CRC is wrong, and the OCR would then read nothing), and each pixel the
/// grey of its colour, enlarged.
/// </summary>
public sealed class ScreenReaderPngTests
{
    // An independent reader: Python's zlib checks each chunk's CRC and inflates the rows.
    private const string Reader = """
        import struct, sys, zlib
        data = open(sys.argv[1], "rb").read()
        assert data[:8] == b"\x89PNG\r\n\x1a\n", "no PNG signature"
        at, packed, size = 8, b"", None
        while at < len(data):
            length, kind = struct.unpack(">I4s", data[at:at + 8])
            body = data[at + 8:at + 8 + length]
            stored = struct.unpack(">I", data[at + 8 + length:at + 12 + length])[0]
            assert zlib.crc32(kind + body) == stored, "CRC wrong in " + kind.decode()
            if kind == b"IHDR":
                size = struct.unpack(">II", body[:8])
            elif kind == b"IDAT":
                packed += body
            at += 12 + length
        width, height = size
        raw = zlib.decompress(packed)
        rows = [raw[y * (width + 1) + 1:(y + 1) * (width + 1)] for y in range(height)]
        print(width, height, " ".join(",".join(str(b) for b in row) for row in rows))
        """;

    [Fact]
    public void The_grey_picture_has_right_chunk_crcs_and_the_greys_of_its_pixels_enlarged()
    {
        // Two rows of three pixels, stored as the X server gives them (blue, green, red, unused).
        byte[] pixels =
        [
            0, 0, 0, 0, 255, 255, 255, 0, 0, 0, 255, 0,
            0, 255, 0, 0, 255, 0, 0, 0, 10, 20, 30, 0,
        ];
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "grey.png");

        ScreenReader.WriteGreyPng(new ScreenPixels(3, 2, 12, pixels), path, enlarge: 2);

        var read = Scripts.Run("python3", ["-c", Reader, path], new Dictionary<string, string?>(), TimeSpan.FromSeconds(30));
        Assert.True(read.ExitCode == 0, read.Errors);
        // Black, white, red (299/1000 of 255), then green (587/1000), blue (114/1000), and a dark grey.
        const string Top = "0,0,255,255,76,76";
        const string Bottom = "149,149,29,29,21,21";
        Assert.Equal($"6 4 {Top} {Top} {Bottom} {Bottom}", read.Output.Trim());
    }
}
