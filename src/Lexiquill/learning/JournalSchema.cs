using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Learning;

/// <summary>
/// The journal file's schema and its history: each version's migration from the one before, the
/// version kept in SQLite's <c>user_version</c>, and the check that a file holds what this version
/// expects.
/// </summary>
internal static class JournalSchema
{
    /// <summary>
    /// The migrations, oldest first: migration i takes a file from version i to version i + 1. New
    /// versions add a step at the end; a step, once shipped, never changes.
    /// </summary>
    private static readonly string[] Migrations =
    [
        // 1: answers and Resets, one row each, in order.
        """
        CREATE TABLE events(
            id INTEGER PRIMARY KEY,
            at TEXT NOT NULL,
            kind INTEGER NOT NULL,
            entry INTEGER NOT NULL,
            answer TEXT NOT NULL,
            chosen TEXT NOT NULL,
            right INTEGER NOT NULL,
            seconds REAL NOT NULL
        ) STRICT
        """,

        // 2: which round asked the question; answers from before practice rounds were all the quiz's.
        "ALTER TABLE events ADD COLUMN round INTEGER NOT NULL DEFAULT 0",
    ];

    /// <summary>The version this build writes and understands.</summary>
    public static int Current => Migrations.Length;

    /// <summary>The columns of <c>events</c> at the current version, in order.</summary>
    private static readonly string[] Columns = ["id", "at", "kind", "entry", "answer", "chosen", "right", "seconds", "round"];

    /// <summary>
    /// The <c>user_version</c> in a database file's header, read without opening it through SQLite (which
    /// could write beside it); 0 for an empty or missing file, null when the file is no SQLite database.
    /// </summary>
    public static int? HeaderVersion(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        Span<byte> header = stackalloc byte[100];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read == 0)
        {
            return 0;
        }

        if (read < header.Length || !header[..16].SequenceEqual("SQLite format 3\0"u8))
        {
            return null;
        }

        return BinaryPrimitives.ReadInt32BigEndian(header[60..]);
    }

    /// <summary>
    /// Checks, writing nothing, that the open file is a journal this version can use or migrate: throws
    /// <see cref="JournalTooNewException"/> or <see cref="JournalDamagedException"/> otherwise.
    /// </summary>
    public static void Inspect(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: true);
        int version = Version(connection, transaction);
        if (version > Current)
        {
            throw new JournalTooNewException(version, Current);
        }

        if (version == 0 && HasObjects(connection, transaction))
        {
            throw new JournalDamagedException("it holds tables but no journal version");
        }

        if (version == Current)
        {
            CheckShape(connection, transaction);
        }
    }

    /// <summary>
    /// Brings the open file up to <see cref="Current"/>, one step at a time, each in its own transaction
    /// with the version it reaches; another instance doing the same at once waits its turn and finds the
    /// work done. Throws <see cref="JournalTooNewException"/> for a file of a later version (left as it
    /// is) and <see cref="JournalDamagedException"/> when the file is not a journal.
    /// </summary>
    public static void Migrate(SqliteConnection connection)
    {
        while (true)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            int version = Version(connection, transaction);
            if (version > Current)
            {
                throw new JournalTooNewException(version, Current);
            }

            if (version == 0 && HasObjects(connection, transaction))
            {
                throw new JournalDamagedException("it holds tables but no journal version");
            }

            if (version == Current)
            {
                CheckShape(connection, transaction);
                transaction.Commit();
                return;
            }

            Execute(connection, transaction, Migrations[version]);
            Execute(connection, transaction, $"PRAGMA user_version = {version + 1}");
            transaction.Commit();
        }
    }

    private static int Version(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool HasObjects(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
        return command.ExecuteScalar() is not 0L;
    }

    private static void CheckShape(SqliteConnection connection, SqliteTransaction transaction)
    {
        var columns = new List<string>();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT name FROM pragma_table_xinfo('events') ORDER BY cid";
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (!columns.SequenceEqual(Columns, StringComparer.Ordinal))
        {
            throw new JournalDamagedException(columns.Count == 0
                ? "it has no events table"
                : $"its events table has the columns {string.Join(", ", columns)}");
        }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>The journal file is not a well-formed journal.</summary>
public sealed class JournalDamagedException : Exception
{
    public JournalDamagedException()
    {
    }

    public JournalDamagedException(string message)
        : base(message)
    {
    }

    public JournalDamagedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>The journal file was written by a later version of the game, whose schema this one does not know.</summary>
public sealed class JournalTooNewException : Exception
{
    public JournalTooNewException()
    {
    }

    public JournalTooNewException(string message)
        : base(message)
    {
    }

    public JournalTooNewException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public JournalTooNewException(int found, int known)
        : base($"its schema is version {found}; this version of Lexiquill knows up to {known}")
    {
    }
}
