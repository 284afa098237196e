using System.Diagnostics;

namespace Lexiquill.Tests.Storage;

/// <summary>Odd things to find where a store's file should be: links, FIFOs, overlong paths.</summary>
internal static class Places
{
    /// <summary>
    /// Makes the place named <paramref name="place"/> for the store file <paramref name="storePath"/>, whose
    /// folder exists; returns false for a name that is not one of these.
    /// </summary>
    public static bool TryMake(string place, string storePath)
    {
        switch (place)
        {
            case "a prefs.db linked to a device":
                File.CreateSymbolicLink(storePath, "/dev/zero");
                break;
            case "a prefs.db linked to a regular file":
                var target = Path.Combine(Path.GetDirectoryName(storePath)!, "..", "real.db");
                Preferences.DamagedStores.WriteHealthy(target);
                File.CreateSymbolicLink(storePath, target);
                break;
            case "a prefs.db linked to nothing":
                File.CreateSymbolicLink(storePath, Path.Combine(Path.GetDirectoryName(storePath)!, "..", "elsewhere.db"));
                break;
            case "a prefs.db linked to a folder":
                var folder = Path.Combine(Path.GetDirectoryName(storePath)!, "..", "a-folder");
                Directory.CreateDirectory(folder);
                File.CreateSymbolicLink(storePath, folder);
                break;
            case "a FIFO in place of prefs.db":
                MakeFifo(storePath);
                break;
            case "a FIFO in place of prefs.db-wal":
                Preferences.DamagedStores.WriteHealthy(storePath);
                MakeFifo(storePath + "-wal");
                break;
            case "a prefs.db-journal linked to a device":
                File.CreateSymbolicLink(storePath + "-journal", "/dev/null");
                break;
            default:
                return false;
        }

        return true;
    }

    /// <summary>A data folder whose store path is longer than SQLite takes (about 512 bytes), below <paramref name="root"/>.</summary>
    public static string OverlongFolder(string root) =>
        Path.Combine(root, string.Join('/', Enumerable.Repeat(new string('d', 100), 5)));

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new InvalidOperationException($"mkfifo {path} failed");
        }
    }
}
