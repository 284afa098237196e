using System.Globalization;
using Lexiquill.Engine.Services;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Engine.Preferences;

/// <summary>
/// Opens the game's preference store in a folder. A damaged store file is moved aside whole and replaced by
/// a fresh one; a folder or file that cannot be used gives a store in memory. Either way the game starts,
/// and one line on the warnings writer says what happened.
/// </summary>
public static class PreferenceStoreOpener
{
    // The files SQLite keeps beside a database. They belong to it: a journal or WAL left beside a fresh
    // database would be read back into it.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// The per-user data folder of the game, as the system names it (<see cref="DesktopSystem.DataFolder"/>:
    /// <c>$XDG_DATA_HOME/lexiquill</c> on Linux, <c>%LOCALAPPDATA%\Lexiquill</c> on Windows,
    /// <c>~/Library/Application Support/Lexiquill</c> on macOS), or an empty string when it names none.
    /// Named, not made: <see cref="Open"/> makes it, and falls back to memory when it cannot.
    /// </summary>
    public static string DefaultFolder() => DesktopSystem.Current.DataFolder;

    /// <summary>
    /// Opens the store file in <paramref name="folder"/>, creating the folder when missing. Never throws for
    /// a fault of the file or folder: a damaged file gives a fresh store, an unusable place a
    /// <see cref="MemoryPreferenceStore"/>, each with one line on <paramref name="warnings"/>.
    /// </summary>
    /// <param name="folder">The folder of the store, usually <see cref="DefaultFolder"/>.</param>
    /// <param name="warnings">Where the one line about a damaged or unusable store goes.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside; the system clock if null.</param>
    public static IPreferenceStore Open(string folder, TextWriter warnings, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        clock ??= TimeProvider.System;

        if (folder.Length == 0)
        {
            return InMemory(warnings, "the preference store", "the system names no per-user data folder");
        }

        if (File.Exists(folder))
        {
            return InMemory(warnings, folder, "it is a file, not a folder");
        }

        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(Path.Combine(folder, SqlitePreferenceStore.FileName));
        }
        catch (Exception e) when (IsUnusable(e))
        {
            return InMemory(warnings, folder, e.Message);
        }

        if (Directory.Exists(path))
        {
            return InMemory(warnings, path, "it is a folder");
        }

        string damage;
        try
        {
            return SqlitePreferenceStore.Open(path);
        }
        catch (PreferenceStoreDamagedException e)
        {
            damage = e.Message.TrimEnd('.');
        }
        catch (Exception e) when (IsUnusable(e))
        {
            return InMemory(warnings, path, e.Message);
        }

        string movedTo;
        try
        {
            movedTo = MoveAside(path, clock.GetUtcNow());
        }
        catch (Exception e) when (IsUnusable(e))
        {
            // Nothing fresh is made beside what could not be moved: it may be a journal that SQLite would
            // read back into the new file.
            return InMemory(warnings, path, $"it is damaged ({damage}) and could not be moved aside: {e.Message}");
        }

        try
        {
            var store = SqlitePreferenceStore.Open(path);
            Warn(warnings, $"Preferences: {path} was damaged ({damage}); moved it to {movedTo} and started with fresh preferences.");
            return store;
        }
        catch (Exception e) when (e is PreferenceStoreDamagedException || IsUnusable(e))
        {
            return InMemory(warnings, path,
                $"it was damaged ({damage}) and moved to {movedTo}, but a fresh store could not be made: {e.Message}");
        }
    }

    /// <summary>
    /// Moves the store file and its companions to <c>prefs.db.damaged-&lt;UTC time&gt;</c> (plus a counter
    /// when that name is taken) beside it; returns the new path of the store file.
    /// </summary>
    private static string MoveAside(string path, DateTimeOffset now)
    {
        string stem = $"{path}.damaged-{now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string target = attempt == 1 ? stem : $"{stem}-{attempt}";
            if (File.Exists(target) || Directory.Exists(target) ||
                Companions.Any(c => File.Exists(target + c) || Directory.Exists(target + c)))
            {
                continue;
            }

            // File.Move never replaces an existing file, so a name taken in the meantime fails here.
            File.Move(path, target);
            foreach (string companion in Companions)
            {
                if (File.Exists(path + companion))
                {
                    File.Move(path + companion, target + companion);
                }
            }

            return target;
        }

        throw new IOException($"every name for a damaged copy of {path} is taken");
    }

    private static MemoryPreferenceStore InMemory(TextWriter warnings, string place, string reason)
    {
        Warn(warnings, $"Preferences: cannot use {place} ({reason.TrimEnd('.')}); progress will not be kept after this run.");
        return new MemoryPreferenceStore();
    }

    private static void Warn(TextWriter warnings, string line) => warnings.WriteLine(SqlitePreferenceStore.OneLine(line));

    private static bool IsUnusable(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
