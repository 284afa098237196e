using Lexiquill.Learning;
using Lexiquill.Learning.Memory;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Journal;

/// <summary>
/// The journal's figures kept in its own file beside the events (schema version 4), so the statistics
/// and the screens never read the whole history: the answers of each quarter hour (per stretch between
/// Resets) and each word's tally with its memory. The summary is kept up to date in the transaction
/// that appends each event; it is a cache of the events, never the record, and is rebuilt from them
/// whenever it does not match them: after the migration that made the tables, after a salvage, for
/// another word list or another version of the memory model.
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
    /// Fills <paramref name="digest"/> from the summary when it matches the events, the digest's word
    /// list and this model; false (the digest untouched) when it does not, or the file has none.
    /// </summary>
    public static bool TryLoad(SqliteConnection connection, JournalDigest digest)
    {
        ArgumentNullException.ThrowIfNull(digest);
        if (JournalSchema.Version(connection) < FirstVersion || State(connection, digest.Words) is not { } state)
        {
            return false;
        }

        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT resets, quarter, answers, right FROM summary_quarters";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                digest.LoadQuarter(reader.GetInt64(1), reader.GetInt64(0) == state.Resets, reader.GetInt32(2), reader.GetInt32(3));
            }
        }

        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT {WordColumns} FROM summary_words";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var (key, tally) = ReadWord(reader);
                digest.LoadWord(key, tally);
            }
        }

        digest.LoadPosition(state.Resets, state.Through);
        return true;
    }

    /// <summary>The summary's Resets and last event when it matches the events, <paramref name="words"/> and this model; else null.</summary>
    public static (int Resets, long Through)? State(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words) =>
        StateThrough(connection, words, long.MaxValue);

    /// <summary>Makes the summary afresh from every event of the file, inside the caller's transaction.</summary>
    public static void Rebuild(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words)
    {
        var resolver = new JournalDigest(words, TimeZoneInfo.Utc);
        var quarters = new Dictionary<(int Resets, long Quarter), (int Answers, int Right)>();
        var tallies = new Dictionary<WordKey, WordTally>();
        var evidence = new Dictionary<WordKey, List<Evidence>>();
        var outOfOrder = new HashSet<WordKey>();
        int resets = 0;
        long through = 0;
        JournalSchema.ScanEvents(connection, resolver, (id, reset, key, at, right, round) =>
        {
            through = id;
            if (reset)
            {
                resets++;
                return;
            }

            if (!JournalDigest.Folds(at))
            {
                return;
            }

            var before = tallies.TryGetValue(key, out var t) ? t : (WordTally?)null;
            if (before is { } b && b.IsBefore(at))
            {
                outOfOrder.Add(key);
            }

            tallies[key] = WordTally.After(before, key, resets, id, at, right, round);
            if (key.Entry >= 0)
            {
                ref var answers = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(evidence, key, out _);
                (answers ??= []).Add(new Evidence(at.UtcTicks, right, round));
            }

            ref var figures = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(
                quarters, (resets, JournalDigest.Quarter(at.UtcTicks)), out _);
            figures = (figures.Answers + 1, figures.Right + (right ? 1 : 0));
        });

        // The last id is the table's, though its row be unreadable and left out.
        using (var last = connection.CreateCommand())
        {
            last.CommandText = "SELECT coalesce(max(id), 0) FROM events";
            through = (long)last.ExecuteScalar()!;
        }

        Execute(connection, "DELETE FROM summary_quarters; DELETE FROM summary_words; DELETE FROM summary");
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO summary_quarters(resets, quarter, answers, right) VALUES ($r, $q, $a, $w)";
            var (r, q, a, w) = (insert.Parameters.Add("$r", SqliteType.Integer), insert.Parameters.Add("$q", SqliteType.Integer),
                insert.Parameters.Add("$a", SqliteType.Integer), insert.Parameters.Add("$w", SqliteType.Integer));
            foreach (var ((rs, quarter), (answers, right)) in quarters)
            {
                (r.Value, q.Value, a.Value, w.Value) = (rs, quarter, answers, right);
                insert.ExecuteNonQuery();
            }
        }

        // A word answered out of time order (answers merged from another machine) is folded again in order.
        foreach (var key in outOfOrder)
        {
            tallies[key] = tallies[key] with { Memory = WordTally.MemoryOf(key.Entry, evidence[key]) };
        }

        foreach (var (key, tally) in tallies)
        {
            WriteWord(connection, key, tally);
        }

        WriteState(connection, words, resets, through);
    }

    /// <summary>
    /// Folds the event just inserted as <paramref name="id"/> into the summary, inside the caller's
    /// transaction, when the summary had every event before it; otherwise leaves it to be rebuilt.
    /// Returns true when the event is an answer given before its word's latest: the word's memory was
    /// folded again here from its answers in time order, and a follower that holds no answers cannot.
    /// </summary>
    public static bool Append(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words, long id, JournalEvent e)
    {
        if (Before(connection, words, id) is not { } state)
        {
            return false;
        }

        var refolded = false;
        var resets = state.Resets;
        if (e.Kind == JournalEventKind.Reset)
        {
            resets++;
        }
        else if (e.Kind == JournalEventKind.Answer && JournalDigest.Folds(e.At))
        {
            var key = new JournalDigest(words, TimeZoneInfo.Utc).KeyOf(e.Entry, e.Answer);
            using (var quarter = connection.CreateCommand())
            {
                quarter.CommandText = """
                    INSERT INTO summary_quarters(resets, quarter, answers, right) VALUES ($r, $q, 1, $w)
                    ON CONFLICT(resets, quarter) DO UPDATE SET answers = answers + 1, right = right + excluded.right
                    """;
                quarter.Parameters.AddWithValue("$r", resets);
                quarter.Parameters.AddWithValue("$q", JournalDigest.Quarter(e.At.UtcTicks));
                quarter.Parameters.AddWithValue("$w", e.Right ? 1 : 0);
                quarter.ExecuteNonQuery();
            }

            WordTally? before = null;
            using (var read = connection.CreateCommand())
            {
                read.CommandText = $"SELECT {WordColumns} FROM summary_words WHERE entry = $e AND word = $w";
                read.Parameters.AddWithValue("$e", key.Entry);
                read.Parameters.AddWithValue("$w", key.Word);
                using var reader = read.ExecuteReader();
                if (reader.Read())
                {
                    before = ReadWord(reader).Tally;
                }
            }

            var tally = WordTally.After(before, key, resets, id, e.At, e.Right, e.Round);
            if (before is { } b && b.IsBefore(e.At) && key.Entry >= 0)
            {
                tally = tally with { Memory = WordTally.MemoryOf(key.Entry, Answers(connection, words, key)) };
                refolded = true;
            }

            WriteWord(connection, key, tally);
        }

        WriteState(connection, words, resets, id);
        return refolded;
    }

    // Every answer of the file under key, in the file's order, as the memory model takes them.
    private static List<Evidence> Answers(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words, WordKey key)
    {
        var resolver = new JournalDigest(words, TimeZoneInfo.Utc);
        var answers = new List<Evidence>();
        JournalSchema.ScanEvents(connection, resolver, (_, reset, k, at, right, round) =>
        {
            if (!reset && k == key)
            {
                answers.Add(new Evidence(at.UtcTicks, right, round));
            }
        });
        return answers;
    }

    /// <summary>Empties the summary with the events, inside the caller's transaction.</summary>
    public static void Erase(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words)
    {
        Execute(connection, "DELETE FROM summary_quarters; DELETE FROM summary_words");
        WriteState(connection, words, 0, 0);
    }

    // The column "step" held the scheduler's learning step; from version 2 of the memory model, which has
    // no steps, it holds the grade of the word's latest answer in time and, shifted by 4 bits, the round
    // that asked it (a summary of version 1 is rebuilt).
    private const string WordColumns =
        "entry, word, first_right, resets, first_right_since, last_seq, last_at, last_right, state, step, stability, difficulty, due, last_review";

    // The state as it stood before event id was inserted, when the summary had every event up to it.
    private static (int Resets, long Through)? Before(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words, long id) =>
        StateThrough(connection, words, id);

    // The summary's state when it matches this model, the word list and every event before id.
    private static (int Resets, long Through)? StateThrough(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words, long id)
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

        return values.GetValueOrDefault("model") == MemoryModel.Version && values.TryGetValue("words", out var fingerprint) &&
               fingerprint == Fingerprint(words) && values.TryGetValue("through", out var through) && through == values["last"] &&
               values.TryGetValue("resets", out var resets)
            ? ((int)resets, through)
            : null;
    }

    private static (WordKey Key, WordTally Tally) ReadWord(SqliteDataReader r)
    {
        long? Ticks(int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        var key = new WordKey(r.GetInt32(0), r.GetString(1));
        WordMemory? memory = r.IsDBNull(8) ? null
            : new WordMemory(key.Entry, r.GetDouble(10), r.GetDouble(11), new DateTimeOffset(r.GetInt64(12), TimeSpan.Zero), (CardState)r.GetInt32(8),
                new DateTimeOffset(r.GetInt64(13), TimeSpan.Zero))
            { LastGrade = (Grade)(r.GetInt32(9) & 0xF), LastRound = (QuestionRound)(r.GetInt32(9) >> 4) };
        return (key, new WordTally(Ticks(2), r.GetInt32(3), Ticks(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7) != 0, memory));
    }

    private static void WriteWord(SqliteConnection connection, WordKey key, WordTally t)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"INSERT OR REPLACE INTO summary_words({WordColumns}) VALUES ($0, $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13)";
        var m = t.Memory;
        object?[] values =
        [
            key.Entry, key.Word, t.FirstRight, t.Resets, t.FirstRightSince, t.LastSeq, t.LastAt, t.LastRight ? 1 : 0,
            m is { } a ? (int)a.State : null, m is { } g ? (int)g.LastGrade | ((int)g.LastRound << 4) : null, m?.Stability, m?.Difficulty, m?.Due.UtcTicks, m?.LastReview.UtcTicks,
        ];
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"${i}"), values[i] ?? DBNull.Value);
        }

        command.ExecuteNonQuery();
    }

    private static void WriteState(SqliteConnection connection, IReadOnlyList<(string Word, string Definition)> words, int resets, long through)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT OR REPLACE INTO summary(key, value) VALUES ('model', $m), ('words', $w), ('resets', $r), ('through', $t)";
        command.Parameters.AddWithValue("$m", MemoryModel.Version);
        command.Parameters.AddWithValue("$w", Fingerprint(words));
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
