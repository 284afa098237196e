using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Learning;

/// <summary>
/// Opens the learning journal in the data folder. A damaged file is moved aside whole and a fresh one
/// started; a file of a later version is left as it is; a place that cannot be used gives a journal in
/// memory. Either way the game plays on, and one line on the warnings writer says what happened.
/// </summary>
public static class JournalOpener
{
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>The journal in <paramref name="folder"/>; never throws for a fault of the file or folder.</summary>
    /// <param name="folder">The data folder, the preference store's.</param>
    /// <param name="warnings">Where the one line about a damaged, newer or unusable journal goes.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside.</param>
    public static IJournal Open(string folder, TextWriter warnings, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        ArgumentNullException.ThrowIfNull(clock);
        if (folder.Length == 0)
        {
            return InMemory(warnings, "the journal", "the system names no per-user data folder");
        }

        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(Path.Combine(folder, SqliteJournal.FileName));
        }
        catch (Exception e) when (IsUnusable(e))
        {
            return InMemory(warnings, folder, e.Message);
        }

        if (Directory.Exists(path))
        {
            return InMemory(warnings, path, "it is a folder");
        }

        // A link could make SQLite write its companions beside whatever it points at.
        if (Companions.Prepend("").FirstOrDefault(c => IsLink(path + c)) is { } linked)
        {
            return InMemory(warnings, path + linked, "it is a symbolic link");
        }

        string damage;
        try
        {
            return SqliteJournal.Open(path, warnings);
        }
        catch (JournalTooNewException e)
        {
            Warn(warnings, $"Journal: {path} is from a newer version of Lexiquill ({e.Message}); left it as it is and playing without a journal.");
            return new MemoryJournal("No history is kept: the journal is from a newer version of Lexiquill.");
        }
        catch (JournalDamagedException e)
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
            return InMemory(warnings, path, $"it is damaged ({damage}) and could not be moved aside: {e.Message}");
        }

        try
        {
            var journal = SqliteJournal.Open(path, warnings);
            Warn(warnings, $"Journal: {path} was damaged ({damage}); moved it to {movedTo} and started a fresh journal.");
            return journal;
        }
        catch (Exception e) when (e is JournalDamagedException or JournalTooNewException || IsUnusable(e))
        {
            return InMemory(warnings, path, $"it was damaged ({damage}) and moved to {movedTo}, but a fresh one could not be made: {e.Message}");
        }
    }

    // Moves the file and its companions to journal.db.damaged-<UTC time> beside it, unchanged.
    private static string MoveAside(string path, DateTimeOffset now)
    {
        string stem = $"{path}.damaged-{now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string target = attempt == 1 ? stem : $"{stem}-{attempt}";
            if (Companions.Prepend("").Any(c => File.Exists(target + c) || Directory.Exists(target + c)))
            {
                continue;
            }

            File.Move(path, target);
            foreach (string companion in Companions.Where(c => File.Exists(path + c)))
            {
                File.Move(path + companion, target + companion);
            }

            return target;
        }

        throw new IOException($"every name for a damaged copy of {path} is taken");
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (IsUnusable(e))
        {
            return false;
        }
    }

    private static MemoryJournal InMemory(TextWriter warnings, string place, string reason)
    {
        Warn(warnings, $"Journal: cannot use {place} ({reason.TrimEnd('.')}); history will not be kept after this run.");
        return new MemoryJournal("History is not kept after this run: the journal file cannot be used.");
    }

    private static void Warn(TextWriter warnings, string line) => warnings.WriteLine(SqliteJournal.OneLine(line));

    private static bool IsUnusable(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
