using System.Globalization;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>Saves what the window shows as shot-NNN.png in a folder, numbering on from the shots already there.</summary>
internal sealed class ScreenshotWriter(string directory)
{
    private int? _next;

    /// <summary>The path the next shot gets: one past the highest shot-NNN.png in the folder.</summary>
    public string NextPath()
    {
        _next ??= NextFreeNumber(directory);
        return Path.Combine(directory, string.Create(CultureInfo.InvariantCulture, $"shot-{_next:D3}.png"));
    }

    /// <summary>Saves the frame drawn so far (call before the buffers are swapped); returns its path, or null on failure.</summary>
    public string? Save()
    {
        Directory.CreateDirectory(directory);
        var path = NextPath();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                return null;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        _next++;
        return path;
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
