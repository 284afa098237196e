using Lexiquill.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Journal;

/// <summary>
/// The journal file read from outside a game, for <c>lexiquill stats</c> and the tests: read-only, on
/// the caller's thread, never changing the file, while a game may have it open.
/// </summary>
public static class JournalFile
{
    /// <summary>The name of the journal's file in the data folder.</summary>
    public const string FileName = SqliteJournal.FileName;

    // How long a read from a terminal waits for a game's lock before it gives up.
    private const int ReadPatienceSeconds = 2;

    /// <summary>
    /// Every event of the file at <paramref name="path"/>, oldest first, read without changing it: for
    /// the statistics printed from a terminal, while a game may be running. Where no game has the file
    /// open (none holds the instance lock) and it was closed cleanly (no WAL left), it is read as an
    /// immutable file: SQLite then makes no <c>-wal</c> or <c>-shm</c> beside it and takes no lock, so a
    /// read-only folder serves too. While a game has it open, it is read as a reader beside the game,
    /// waiting at most a moment for a lock.
    /// </summary>
    public static IReadOnlyList<JournalEvent> Read(string path) => Read(path, JournalSchema.ReadEvents) ?? [];

    /// <summary>
    /// Folds the file at <paramref name="path"/> into <paramref name="digest"/> as <see cref="Read(string)"/>
    /// reads it, without changing it: from its summary when that matches its events, else from the
    /// events. Any version the game has written is read; <paramref name="settings"/>, when given, takes
    /// the file's settings of the same moment.
    /// </summary>
    public static void Read(string path, IJournalFold fold, IJournalDigest digest, IDictionary<string, long>? settings = null)
    {
        ArgumentNullException.ThrowIfNull(fold);
        ArgumentNullException.ThrowIfNull(digest);
        Read(path, connection =>
        {
            // One read transaction: the summary and the events it is checked against are of one moment.
            using (var begin = connection.CreateCommand())
            {
                begin.CommandText = "BEGIN";
                begin.ExecuteNonQuery();
            }

            if (!JournalSummary.TryLoad(connection, fold, digest))
            {
                digest.Clear();
                fold.FoldEvents(new SummaryRows(connection), digest);
            }

            if (settings is not null)
            {
                foreach (var (key, value) in JournalSchema.ReadSettings(connection))
                {
                    settings[key] = value;
                }
            }

            return digest;
        });
    }

    // What read makes of the file opened read-only; null for an empty or missing one; throws for a newer or foreign file.
    private static T? Read<T>(string path, Func<SqliteConnection, T> read)
        where T : class
    {
        // Held for the read: a game starting meanwhile waits for it (a moment) rather than writing under it.
        using var handle = PlainFiles.OpenToRead(path);
        switch (JournalSchema.HeaderVersion(handle))
        {
            case null:
                throw new IOException("it is not a SQLite database");
            case 0:
                return null;
            case int version when version > JournalSchema.Current:
                throw new JournalTooNewException(version, JournalSchema.Current);
        }

        var full = System.IO.Path.GetFullPath(path);
        // Let go of before the handle is closed, and after the connection (declared below) is.
        using var alone = PlainFiles.TryLockAlone(handle);
        var immutable = alone is not null && IsEmptyOrMissing(full + "-wal") && IsEmptyOrMissing(full + "-journal");
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(full).AbsoluteUri + "?immutable=1" : full,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = ReadPatienceSeconds,
        }.ToString());
        connection.Open();
        return read(connection);
    }

    private static bool IsEmptyOrMissing(string path) => new FileInfo(path) is var info && (!info.Exists || info.Length == 0);
}
