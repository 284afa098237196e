using Microsoft.Data.Sqlite;

namespace Lexiquill.Journal;

/// <summary>
/// The journal's figures kept in its own file beside the events (schema version 4), so the statistics
/// and the screens never read the whole history: the answers of each quarter hour (per stretch between
/// Resets) and each word's tally with its memory. The summary is kept up to date in the transaction
/// that appends each event; it is a cache of the events, never the record, and is rebuilt from them
/// whenever it does not match them: after the migration that made the tables, after a salvage, for
/// another word list or another version of the fold. The journal keeps the rows (here and in
/// <see cref="SummaryRows"/>); what goes in them is the fold's (<see cref="IJournalFold"/>).
/// </summary>
internal static class JournalSummary
{
    /// <summary>The tables, made empty by the migration to version 4; the first writer fills them.</summary>
    public const string Tables = """
        CREATE TABLE summary(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;
        CREATE TABLE summary_quarters(
            resets INTEGER NOT NULL,
            quarter INTEGER NOT NULL,
            answers INTEGER NOT NULL,
            right INTEGER NOT NULL,
            PRIMARY KEY(resets, quarter)
        ) STRICT, WITHOUT ROWID;
        CREATE TABLE summary_words(
            entry INTEGER NOT NULL,
            word TEXT NOT NULL,
            first_right INTEGER,
            resets INTEGER NOT NULL,
            first_right_since INTEGER,
            last_seq INTEGER NOT NULL,
            last_at INTEGER NOT NULL,
            last_right INTEGER NOT NULL,
            state INTEGER,
            step INTEGER,
            stability REAL,
            difficulty REAL,
            due INTEGER,
            last_review INTEGER,
            PRIMARY KEY(entry, word)
        ) STRICT, WITHOUT ROWID
        """;

    /// <summary>The version that has the tables.</summary>
    public const int FirstVersion = 4;

    /// <summary>
    /// A number that changes with the word list's words, to tell a summary made with another list (the
    /// same computation everywhere: FNV-1a over the words' UTF-16 code units).
    /// </summary>
    public static long Fingerprint(IReadOnlyList<(string Word, string Definition)> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        var hash = 14695981039346656037UL;
        foreach (var (word, _) in words)
        {
            foreach (var c in word)
            {
                hash = (hash ^ c) * 1099511628211UL;
            }

            hash = (hash ^ 0xFFFF) * 1099511628211UL;
        }

        return unchecked((long)hash);
    }

    /// <summary>
    /// Fills <paramref name="digest"/> from the summary when it matches the events and <paramref name="fold"/>
    /// (its word list and version); false (the digest untouched) when it does not, or the file has none.
    /// </summary>
    public static bool TryLoad(SqliteConnection connection, IJournalFold fold, IJournalDigest digest)
    {
        ArgumentNullException.ThrowIfNull(fold);
        ArgumentNullException.ThrowIfNull(digest);
        if (JournalSchema.Version(connection) < FirstVersion || State(connection, fold) is not { } state)
        {
            return false;
        }

        fold.Load(new SummaryRows(connection), digest, state.Resets, state.Through);
        return true;
    }

    /// <summary>The summary's Resets and last event when it matches the events and <paramref name="fold"/>; else null.</summary>
    public static (int Resets, long Through)? State(SqliteConnection connection, IJournalFold fold) =>
        StateThrough(connection, fold, long.MaxValue);

    /// <summary>Makes the summary afresh from every event of the file, inside the caller's transaction.</summary>
    public static void Rebuild(SqliteConnection connection, IJournalFold fold)
    {
        ArgumentNullException.ThrowIfNull(fold);
        var rows = new SummaryRows(connection);
        Execute(connection, "DELETE FROM summary_quarters; DELETE FROM summary_words; DELETE FROM summary");
        var resets = fold.Rebuild(rows);

        // The last id is the table's, though its row be unreadable and left out.
        WriteState(connection, fold, resets, rows.LastId());
    }

    /// <summary>
    /// Folds the event just inserted as <paramref name="id"/> into the summary, inside the caller's
    /// transaction, when the summary had every event before it; otherwise leaves it to be rebuilt.
    /// Returns true when the event is an answer given before its word's latest: the word's memory was
    /// folded again here from its answers in time order, and a follower that holds no answers cannot.
    /// </summary>
    public static bool Append(SqliteConnection connection, IJournalFold fold, long id, JournalEvent e)
    {
        ArgumentNullException.ThrowIfNull(fold);
        if (StateThrough(connection, fold, id) is not { } state)
        {
            return false;
        }

        var refolded = false;
        var resets = state.Resets;
        if (e.Kind == JournalEventKind.Reset)
        {
            resets++;
        }
        else if (e.Kind == JournalEventKind.Answer)
        {
            refolded = fold.Append(new SummaryRows(connection), resets, id, e);
        }

        WriteState(connection, fold, resets, id);
        return refolded;
    }

    /// <summary>Empties the summary with the events, inside the caller's transaction.</summary>
    public static void Erase(SqliteConnection connection, IJournalFold fold)
    {
        Execute(connection, "DELETE FROM summary_quarters; DELETE FROM summary_words");
        WriteState(connection, fold, 0, 0);
    }

    // The summary's state when it matches the fold's version, its word list and every event before id.
    private static (int Resets, long Through)? StateThrough(SqliteConnection connection, IJournalFold fold, long id)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key, value FROM summary UNION ALL SELECT 'last', coalesce(max(id), 0) FROM events WHERE id < $id";
            command.Parameters.AddWithValue("$id", id);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                values[reader.GetString(0)] = reader.GetInt64(1);
            }
        }

        return values.GetValueOrDefault("model") == fold.Version && values.TryGetValue("words", out var fingerprint) &&
               fingerprint == Fingerprint(fold.Words) && values.TryGetValue("through", out var through) && through == values["last"] &&
               values.TryGetValue("resets", out var resets)
            ? ((int)resets, through)
            : null;
    }

    private static void WriteState(SqliteConnection connection, IJournalFold fold, int resets, long through)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT OR REPLACE INTO summary(key, value) VALUES ('model', $m), ('words', $w), ('resets', $r), ('through', $t)";
        command.Parameters.AddWithValue("$m", fold.Version);
        command.Parameters.AddWithValue("$w", Fingerprint(fold.Words));
        command.Parameters.AddWithValue("$r", resets);
        command.Parameters.AddWithValue("$t", through);
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
