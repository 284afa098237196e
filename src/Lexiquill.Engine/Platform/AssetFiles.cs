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

    // A file, or a link that ends at one (a package may link to the system's copy). File.Exists is true
    // for a link whose target is gone, which would be found here and then fail to load.
    private static bool Usable(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is not { } target || target.Exists;
        }
        catch (IOException)
        {
            // A loop of links.
            return false;
        }
    }
}
