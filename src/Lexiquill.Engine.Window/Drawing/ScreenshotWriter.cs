using System.Globalization;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// Saves what the window shows as shot-NNN.png in a folder, numbering on from the shots already there.
/// The picture is encoded in memory and written and synced by the game itself, so a write that fails
/// (a full disk) is known, said, and leaves no empty or partial file behind.
/// </summary>
internal sealed unsafe class ScreenshotWriter(string directory)
{
    private int? _next;

    /// <summary>The path the next shot gets: one past the highest shot-NNN.png in the folder.</summary>
    public string NextPath()
    {
        _next ??= NextFreeNumber(directory);
        return Path.Combine(directory, string.Create(CultureInfo.InvariantCulture, $"shot-{_next:D3}.png"));
    }

    /// <summary>Saves the frame drawn so far (call before the buffers are swapped); returns its path, or why it could not be saved.</summary>
    public (string? Path, string? Failure) Save()
    {
        string path;
        byte[] png;
        try
        {
            Directory.CreateDirectory(directory);
            path = NextPath();
            png = Encode();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return (null, e.Message);
        }

        if (Write(path, png) is { } failure)
        {
            return (null, failure);
        }

        _next++;
        return (path, null);
    }

    /// <summary>Writes <paramref name="bytes"/> as a new file at <paramref name="path"/>; null on success, else why not, with nothing left behind.</summary>
    internal static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            try
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
                return null;
            }
            catch (IOException)
            {
                file.Dispose();
                File.Delete(path);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static byte[] Encode()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var type = ".png\0"u8;
            int size;
            byte* data;
            fixed (byte* typePointer = type)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)typePointer, &size);
            }

            if (data == null || size <= 0)
            {
                throw new InvalidOperationException("the picture could not be encoded");
            }

            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>One past the highest number of the shot-NNN.png files in <paramref name="directory"/>, or 1.</summary>
    internal static int NextFreeNumber(string directory)
    {
        var highest = 0;
        if (Directory.Exists(directory))
        {
            foreach (var file in Directory.EnumerateFiles(directory, "shot-*.png"))
            {
                var digits = Path.GetFileNameWithoutExtension(file)["shot-".Length..];
                if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                {
                    highest = Math.Max(highest, number);
                }
            }
        }

        return highest + 1;
    }
}
