namespace Lexiquill.Engine.Platform;

/// <summary>
/// Finds the files that ship with the game (its typeface, say) in the <c>assets</c> folder beside the
/// executable, or, in a macOS application bundle, in <c>Contents/Resources/assets</c>.
/// </summary>
public static class AssetFiles
{
    /// <summary>The folders searched, in order, for an executable in <paramref name="programFolder"/>.</summary>
    public static IReadOnlyList<string> Folders(string programFolder)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        return
        [
            Path.Join(programFolder, "assets"),
            // A bundle keeps its executable in Contents/MacOS and what it reads in Contents/Resources.
            Path.GetFullPath(Path.Join(programFolder, "..", "Resources", "assets")),
        ];
    }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> (below <c>assets</c>, '/'-separated) in the first
    /// folder that holds it, or null. <paramref name="programFolder"/> defaults to the executable's folder.
    /// </summary>
    public static string? Find(string relativePath, string? programFolder = null)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var parts = relativePath.Split('/');
        foreach (var folder in Folders(programFolder ?? AppContext.BaseDirectory))
        {
            var path = Path.Join([folder, .. parts]);
            if (Usable(path))
            {
                return path;
            }
        }

        return null;
    }

    // A file, or a link that ends at one (a package may link to the system's copy), that can be opened.
    // File.Exists is true for a link whose target is gone, which would be found here and then fail to
    // load; and a relative link is relative to the folder that really holds it, which is not the folder
    // of the path when a folder on the way is itself a link (the Debian package's assets folder): so the
    // system, which follows every link as it opens, is asked rather than the path taken apart here.
    private static bool Usable(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link whose target is gone, a loop of links, or a file this user may not read.
            return false;
        }
    }
}
