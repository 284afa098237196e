using System.ComponentModel;
using System.Diagnostics;
using Lexiquill.Engine.Platform;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>The TrueType files of the regular and bold faces the window draws with, and whether they came with the game.</summary>
internal sealed record FontFiles(string? Regular, string? Bold, bool Bundled = false)
{
    /// <summary>The game's own regular face, below the assets folder.</summary>
    public const string BundledRegular = "fonts/DejaVuSans.ttf";

    /// <summary>The game's own bold face, below the assets folder.</summary>
    public const string BundledBold = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>
    /// The game's own faces from the assets folder beside the executable, so that every system draws the
    /// same letters; only where they are missing, the system's sans-serif faces as fontconfig (fc-match)
    /// names them (<paramref name="fallback"/> in tests); null where neither is found.
    /// </summary>
    public static FontFiles Locate(string? programFolder = null, Func<FontFiles>? fallback = null) =>
        FromAssets(programFolder) ?? (fallback ?? FromFontconfig)();

    /// <summary>The faces that ship in the assets folder, or null when the regular one is missing.</summary>
    public static FontFiles? FromAssets(string? programFolder = null) =>
        AssetFiles.Find(BundledRegular, programFolder) is { } regular
            ? new FontFiles(regular, AssetFiles.Find(BundledBold, programFolder) ?? regular, Bundled: true)
            : null;

    private static FontFiles FromFontconfig()
    {
        var regular = FontLocator.Match("sans-serif");
        return new FontFiles(regular, FontLocator.Match("sans-serif:bold") ?? regular);
    }
}

/// <summary>Runs fc-match directly (no shell), with a time-out, and keeps the first face the library can load.</summary>
internal static class FontLocator
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(3);

    /// <summary>The best-matching .ttf or .otf file for a fontconfig pattern, or null.</summary>
    public static string? Match(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // Sorted, one file a line: the first one in a format the drawing library reads wins.
        start.ArgumentList.Add("--sort");
        start.ArgumentList.Add("--format=%{file}\\n");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeOut))
            {
                process.Kill();
                return null;
            }

            return FirstLoadable(output.Result.Split('\n'));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The first listed file that exists and is TrueType or OpenType.</summary>
    internal static string? FirstLoadable(IEnumerable<string> files)
    {
        foreach (var line in files)
        {
            var file = line.Trim();
            if ((file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                && File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }
}
