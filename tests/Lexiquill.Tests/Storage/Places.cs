using System.Diagnostics;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// Odd things to find where a store's file should be (links, FIFOs, a folder, overlong paths), the same
/// for every store: each is made for a file name in a data folder.
/// </summary>
internal static class Places
{
    /// <summary>Every place a store cannot use, by name.</summary>
    public static readonly string[] Unusable =
    [
        "a folder in its place",
        "a FIFO in its place",
        "a link to a device",
        "a link to nothing",
        "a link to a folder",
        "a link to a FIFO",
        "a link to a store elsewhere",
        "a FIFO in place of its -wal",
        "its -journal linked to a device",
        "a data folder that is a file",
        "a path too long for SQLite",
    ];

    /// <summary>
    /// Makes <paramref name="place"/> for the store file <paramref name="fileName"/> below <paramref name="root"/>
    /// and returns the data folder to open; <paramref name="writeHealthy"/> writes a sound store at a path.
    /// Whatever the place leads to outside the data folder is made below <paramref name="root"/> too.
    /// </summary>
    public static string Make(string place, string root, string fileName, Action<string> writeHealthy)
    {
        var folder = place == "a path too long for SQLite" ? OverlongFolder(root) : Path.Combine(root, "data");
        var elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        if (place == "a data folder that is a file")
        {
            File.WriteAllText(folder, "not a folder");
            return folder;
        }

        Directory.CreateDirectory(folder);
        var storePath = Path.Combine(folder, fileName);
        switch (place)
        {
            case "a folder in its place":
                Directory.CreateDirectory(storePath);
                File.WriteAllText(Path.Combine(storePath, "keep.txt"), "kept");
                break;
            case "a FIFO in its place":
                MakeFifo(storePath);
                break;
            case "a link to a device":
                File.CreateSymbolicLink(storePath, "/dev/zero");
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(storePath, Path.Combine(elsewhere, "nothing.db"));
                break;
            case "a link to a folder":
                Directory.CreateDirectory(Path.Combine(elsewhere, "a-folder"));
                File.CreateSymbolicLink(storePath, Path.Combine(elsewhere, "a-folder"));
                break;
            case "a link to a FIFO":
                MakeFifo(Path.Combine(elsewhere, "fifo"));
                File.CreateSymbolicLink(storePath, Path.Combine(elsewhere, "fifo"));
                break;
            case "a link to a store elsewhere":
                writeHealthy(Path.Combine(elsewhere, fileName));
                File.CreateSymbolicLink(storePath, Path.Combine(elsewhere, fileName));
                break;
            case "a FIFO in place of its -wal":
                writeHealthy(storePath);
                MakeFifo(storePath + "-wal");
                break;
            case "its -journal linked to a device":
                File.CreateSymbolicLink(storePath + "-journal", "/dev/null");
                break;
            case "a path too long for SQLite":
                break;
            default:
                throw new ArgumentException($"no such place: {place}", nameof(place));
        }

        return folder;
    }

    /// <summary>A data folder whose store path is longer than SQLite takes (about 512 bytes), below <paramref name="root"/>.</summary>
    public static string OverlongFolder(string root) =>
        Path.Combine(root, string.Join('/', Enumerable.Repeat(new string('d', 100), 5)));

    /// <summary>Makes a FIFO at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new InvalidOperationException($"mkfifo {path} failed");
        }
    }
}
