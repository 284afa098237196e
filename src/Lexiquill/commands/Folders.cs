using Lexiquill.Engine.Platform;

namespace Lexiquill.Commands;

/// <summary>Whether two spellings of a folder name the same place.</summary>
internal static class Folders
{
    // Symbolic links followed in one path before giving up on a loop.
    private const int MaxLinks = 40;

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/> name one folder: relative or absolute, with
    /// "." and "..", doubled or trailing separators, or through symbolic links.
    /// </summary>
    public static bool Same(string a, string b) => string.Equals(Canonical(a), Canonical(b), DesktopSystem.Current.PathComparison);

    /// <summary>The absolute path of <paramref name="path"/> with every symbolic link on the way resolved.</summary>
    public static string Canonical(string path)
    {
        var links = 0;
        return Canonical(path, ref links);
    }

    private static string Canonical(string path, ref int links)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            if (links >= MaxLinks || new FileInfo(current).LinkTarget is not { } target)
            {
                continue;
            }

            links++;
            // A relative target is relative to the folder that holds the link.
            current = Canonical(Path.GetFullPath(target, Path.GetDirectoryName(current) ?? root), ref links);
        }

        return current;
    }
}
