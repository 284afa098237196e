namespace Lexiquill.Sync;

/// <summary>The folders the Settings screen offers for sync: those the common sync services make in the home folder, where they exist.</summary>
internal static class SyncFolders
{
    // Relative to the home folder: the folders that Syncthing, Nextcloud, Dropbox, OneDrive and iCloud Drive make by default.
    private static readonly string[] Usual =
    [
        "Sync",
        "Nextcloud",
        "Dropbox",
        "OneDrive",
        Path.Combine("Library", "Mobile Documents", "com~apple~CloudDocs"),
        "iCloudDrive",
    ];

    /// <summary>
    /// The choices, in order: the usual folders under <paramref name="home"/> that exist, with
    /// <paramref name="current"/> among them where it is not one of them; full paths.
    /// </summary>
    public static IReadOnlyList<string> Choices(string home, string? current)
    {
        var choices = home.Length == 0 ? [] : Usual.Select(u => Path.Combine(home, u)).Where(Directory.Exists).ToList();
        if (current is not null && !choices.Contains(current, StringComparer.Ordinal))
        {
            choices.Insert(0, current);
        }

        return choices;
    }

    /// <summary>The choice after <paramref name="current"/>: the next folder, then none (sync off), then the first again.</summary>
    public static string? After(IReadOnlyList<string> choices, string? current)
    {
        if (choices.Count == 0)
        {
            return null;
        }

        var at = current is null ? -1 : choices.ToList().IndexOf(current);
        return at + 1 < choices.Count ? choices[at + 1] : null;
    }

    /// <summary>A folder as the screen shows it: under the home folder as "~/...".</summary>
    public static string Shown(string folder, string home) =>
        home.Length > 0 && folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "~" + folder[home.Length..]
            : folder;
}
