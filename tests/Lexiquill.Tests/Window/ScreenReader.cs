using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using Lexiquill.Tests.Platform;

namespace Lexiquill.Tests.Window;

/// <summary>
/// Reads a window as the player sees it: its pixels from the X server (never the game's own screenshot,
/// which draws a frame anew), and its words by OCR.
/// </summary>
internal static class ScreenReader
{
    /// <summary>The window's place on the screen and its size, as the X server has them.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(XvfbFixture x, string window)
    {
        var values = x.XDoTool("getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('='))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>The window's pixels as the X server holds them now.</summary>
    public static ScreenPixels Pixels(XvfbFixture x, string window)
    {
        var (left, top, width, height) = Geometry(x, window);
        return X11.ReadScreen(x.Display, left, top, width, height);
    }

    /// <summary>The words tesseract reads in the window as the X server shows it now, the picture enlarged so small type reads too.</summary>
    public static string Text(XvfbFixture x, string window, string folder)
    {
        var path = Path.Combine(folder, "screen-" + Guid.NewGuid().ToString("N") + ".png");
        WriteGreyPng(Pixels(x, window), path, enlarge: 3);
        return Ocr(path);
    }

    /// <summary>The words tesseract reads in the picture at <paramref name="picture"/>.</summary>
    public static string Ocr(string picture)
    {
        var start = GameProcess.Redirected("tesseract");
        foreach (var argument in new[] { picture, "stdout" })
        {
            start.ArgumentList.Add(argument);
        }

        // One thread a picture: tesseract's own threads gain little on a page this small, and with
        // many window tests reading at once they multiply into minutes a picture on a busy machine.
        start.Environment["OMP_THREAD_LIMIT"] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("tesseract did not start (apt-get install tesseract-ocr)");
        process.StandardInput.Close();
        var text = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // Left running, a reader stuck on a busy machine would slow every later test further.
            process.Kill(entireProcessTree: true);
            Assert.Fail("tesseract did not finish in a minute");
        }

        Assert.True(process.ExitCode == 0, $"tesseract failed: {errors.Result}");
        return text.Result;
    }

    /// <summary>Reads the window until <paramref name="holds"/> holds for its words; what was read last.</summary>
    public static string TextWhen(XvfbFixture x, string window, string folder, Func<string, bool> holds, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        var text = Text(x, window, folder);
        while (!holds(text) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(200);
            text = Text(x, window, folder);
        }

        return text;
    }

    /// <summary>
    /// How many of the longer words of <paramref name="passage"/> (five letters or more) are in
    /// <paramref name="read"/>, out of how many: OCR misreads a letter here and there, so a passage is
    /// found by most of its words.
    /// </summary>
    public static (int Found, int Of) WordsFound(string passage, string read)
    {
        var seen = Words(read).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var wanted = Words(passage).Where(w => w.Length >= 5).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        return (wanted.Count(seen.Contains), wanted.Count);
    }

    private static IEnumerable<string> Words(string text) =>
        text.Split((char[])[' ', '\n', '\t', ',', '.', ';', ':', '(', ')', '"', '\u2014', '-'], StringSplitOptions.RemoveEmptyEntries);

    // A grey PNG of the pixels, each pixel drawn as enlarge x enlarge: plain, uncompressed-enough, and all tesseract needs.
    internal static void WriteGreyPng(ScreenPixels pixels, string path, int enlarge)
    {
        var (width, height) = (pixels.Width * enlarge, pixels.Height * enlarge);
        var raw = new byte[height * (width + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (width + 1);
            for (var x = 0; x < width; x++)
            {
                var c = pixels.At(x / enlarge, y / enlarge);
                raw[row + 1 + x] = (byte)(((c.R * 299) + (c.G * 587) + (c.B * 114)) / 1000);
            }
        }

        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a sample
        header[9] = 0; // grey
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        file.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        file.Write(crc);
    }
}
