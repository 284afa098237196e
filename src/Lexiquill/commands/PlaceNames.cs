namespace Lexiquill.Commands;

/// <summary>
/// The folders and files a command line names, checked in the same words by the game, <c>stats</c>
/// and <c>sync</c>: a name that cannot be one is a fault of the line (exit code 2); a place that the
/// computer will not let the run use is found where it is used (exit code 1).
/// </summary>
internal static class PlaceNames
{
    /// <summary>Why <paramref name="path"/>, given to <paramref name="option"/>, cannot name the place it would, or null.</summary>
    public static string? WhyNotAName(string option, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The system hands over a name that is not valid UTF-8 with its bad bytes replaced: the place it
        // would name is not the one given.
        return path.Contains('\uFFFD', StringComparison.Ordinal)
            ? $"{option} '{path}' is not valid UTF-8; give it a name in UTF-8"
            : null;
    }

    /// <summary>
    /// Why the folder <paramref name="path"/> named by <paramref name="option"/> cannot be used, as one line
    /// without the program's prefix ("cannot use --data-dir 'X': ..."), or null when it can. With
    /// <paramref name="create"/> a folder that does not exist is made, with its parents; without, it must
    /// exist.
    /// </summary>
    public static string? WhyNotAFolder(string option, string path, bool create)
    {
        ArgumentNullException.ThrowIfNull(path);
        var why = Problem(path, create);
        return why is null ? null : $"cannot use {option} '{path}': {why}";
    }

    private static string? Problem(string path, bool create)
    {
        if (Directory.Exists(path))
        {
            return null;
        }

        if (FileAbove(path) is { } file)
        {
            return $"'{file}' is a file, not a folder";
        }

        if (!create)
        {
            return "no such folder";
        }

        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "not a folder it can create (permission denied)";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return FileAbove(path) is { } found ? $"'{found}' is a file, not a folder" : "not a folder it can create";
        }
    }

    // The path itself or the nearest folder above it that is a file, up to the first that is a folder.
    private static string? FileAbove(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }

        for (string? at = Path.TrimEndingDirectorySeparator(full); at is not null; at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                return at == Path.TrimEndingDirectorySeparator(full) ? path : at;
            }

            if (Directory.Exists(at))
            {
                return null;
            }
        }

        return null;
    }
}
