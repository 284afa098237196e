using System.Globalization;
using Lexiquill.Engine.Storage;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lexiquill.Journal;

/// <summary>
/// The journal file's schema and its history: each version's migration from the one before, the
/// version kept in SQLite's <c>user_version</c>, the check that a file holds what its version
/// expects, and the rows of a damaged file worth keeping.
/// </summary>
internal sealed class JournalSchema : IStoreSchema
{
    /// <summary>The one instance; the schema holds no state.</summary>
    public static JournalSchema Instance { get; } = new();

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

        // 3: the game's own settings (the preference store keeps only what the quiz itself stores).
        "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID",

        // 4: the figures kept up to date beside the events (see JournalSummary); made empty here, cheaply,
        // and filled from the events by the journal's writer, off the start's path.
        JournalSummary.Tables,

        // 5: where an event came from when sync merged it (the device and its number in that device's
        // log), at most one row of each; and the game's settings that are text (the sync folder).
        """
        ALTER TABLE events ADD COLUMN origin TEXT;
        ALTER TABLE events ADD COLUMN seq INTEGER;
        CREATE UNIQUE INDEX events_origin ON events(origin, seq) WHERE origin IS NOT NULL;
        CREATE TABLE text_settings(key TEXT PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID
        """,
    ];

    /// <summary>The columns of <c>events</c> after each version, in order.</summary>
    private static readonly string[][] ColumnsAt =
    [
        [],
        ["id", "at", "kind", "entry", "answer", "chosen", "right", "seconds"],
        ["id", "at", "kind", "entry", "answer", "chosen", "right", "seconds", "round"],
        ["id", "at", "kind", "entry", "answer", "chosen", "right", "seconds", "round"],
        ["id", "at", "kind", "entry", "answer", "chosen", "right", "seconds", "round"],
        ["id", "at", "kind", "entry", "answer", "chosen", "right", "seconds", "round", "origin", "seq"],
    ];

    // Rows read in one statement while salvaging, and how many unreadable keys end the salvage (a
    // damaged page high in the table hides every row below it).
    private const int SalvageBatch = 256;
    private const int SalvageGiveUpAfter = 200_000;
    private const long SalvageKeyGap = 64;

    private JournalSchema()
    {
    }

    /// <summary>The version this build writes and understands.</summary>
    public static int Current => Migrations.Length;

    /// <summary>
    /// The <c>user_version</c> in a database file's header, read without opening it through SQLite (which
    /// could write beside it); 0 for an empty or missing file, null when the file is no SQLite database.
    /// Throws <see cref="IOException"/> for a link, a folder, a FIFO or a device in the file's place.
    /// </summary>
    public static int? HeaderVersion(string path)
    {
        // Opened only as a plain file: a FIFO's first read would wait for a writer that never comes.
        FileStream file;
        try
        {
            file = PlainFiles.OpenToRead(path);
        }
        catch (FileNotFoundException)
        {
            return 0;
        }

        using var opened = file;
        return HeaderVersion(file);
    }

    /// <summary>The <c>user_version</c> in the header of an open database file, as <see cref="HeaderVersion(string)"/> says.</summary>
    public static int? HeaderVersion(FileStream file)
    {
        Span<byte> header = stackalloc byte[100];
        file.Position = 0;
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read == 0)
        {
            return 0;
        }

        return read < header.Length || !header[..16].SequenceEqual("SQLite format 3\0"u8)
            ? null
            : System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[60..]);
    }

    /// <summary>The version of an open file.</summary>
    public static int Version(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <inheritdoc/>
    /// <remarks>A file of an earlier version passes: <see cref="Create"/> migrates it. One of a later version passes too, untouched by Create; the journal then refuses it.</remarks>
    public string? Check(SqliteConnection connection)
    {
        var version = Version(connection);
        if (version > Current)
        {
            return null;
        }

        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_xinfo('events') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (version == 0)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT group_concat(type || ' ' || name, ', ') FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            return command.ExecuteScalar() is string found ? $"not a journal: it holds {found}" : null;
        }

        return version < 0 || !columns.SequenceEqual(ColumnsAt[version], StringComparer.Ordinal)
            ? $"the events table does not have the columns of journal version {version}"
            : null;
    }

    /// <inheritdoc/>
    /// <remarks>Brings the file up to <see cref="Current"/> one step at a time; another instance doing the same waits for the transaction and then finds the work done.</remarks>
    public void Create(SqliteConnection connection)
    {
        var version = Version(connection);
        if (version >= Current)
        {
            return;
        }

        for (; version < Current; version++)
        {
            Execute(connection, Migrations[version]);
        }

        Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {Current}"));
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Read by key, a batch of rows at a time from the last one read: where a batch meets a page that
    /// cannot be read, the next row is looked for from the key after it, so one damaged page costs the
    /// rows on it and no more. The settings are read the same way, each on its own.
    /// </remarks>
    public string? Salvage(SqliteConnection connection, ICollection<SalvagedRow> rows)
    {
        int version;
        try
        {
            version = Version(connection);
        }
        catch (SqliteException)
        {
            // The header that holds the version is unreadable: take the newest shape, and let each read say.
            version = Current;
        }

        var lost = new List<string>();
        if (version >= 3 && !SalvageSettings(connection, rows, "settings", "integer", KnownSettings))
        {
            lost.Add("some settings (the theme, pronouncing words aloud)");
        }

        if (version >= 5 && !SalvageSettings(connection, rows, "text_settings", "text", KnownTextSettings))
        {
            lost.Add("the sync folder and this installation's device id: where sync was set up, sync has to be set up again");
        }

        SalvageEvents(connection, rows, version);
        return lost.Count == 0 ? null : $"could not read {string.Join(", nor ", lost)}";
    }

    private static void SalvageEvents(SqliteConnection connection, ICollection<SalvagedRow> rows, int version)
    {
        var round = version >= 2 ? "round" : "0";

        // A merged event's origin is kept with it, so the next merge does not add it again.
        var origin = version >= 5 ? "origin, seq" : "NULL, NULL";
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT at, kind, entry, answer, chosen, right, seconds, {round}, {origin}, id FROM events WHERE id >= $from ORDER BY id LIMIT {SalvageBatch}";
        var from = command.Parameters.Add("$from", SqliteType.Integer);
        using var probe = connection.CreateCommand();
        probe.CommandText = "SELECT id FROM events WHERE id >= $from ORDER BY id LIMIT 1";
        var probeFrom = probe.Parameters.Add("$from", SqliteType.Integer);

        // Rows come in the order of the table's pages; a flipped bit can give one a key far beyond the
        // rest, or send a few back. Every key is taken once; a key far past the highest so far is kept
        // but not followed, so the next batch starts after the last key that made sense.
        var seen = new HashSet<long>();
        var next = long.MinValue;
        var highest = 0L;
        for (var failures = 0; failures < SalvageGiveUpAfter;)
        {
            from.Value = next;
            var read = 0;
            var startedAt = next;
            try
            {
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    read++;
                    var id = reader.GetInt64(10);
                    if (seen.Add(id) && Row(reader) is { } e)
                    {
                        rows.Add(EventRow(e));
                    }

                    if (id >= next && id <= highest + SalvageKeyGap && id < long.MaxValue)
                    {
                        next = id + 1;
                        highest = Math.Max(highest, id);
                    }
                }

                if (read < SalvageBatch)
                {
                    return;
                }

                if (next == startedAt)
                {
                    // A whole batch of keys that made no sense: step past the key it started from.
                    failures++;
                    next = next == long.MinValue ? 1 : next + 1;
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_NOTADB)
            {
                // Not a database at all: no key can be read, however many are tried.
                return;
            }
            catch (SqliteException)
            {
                // The pages on the way to the key at `next` cannot be read (a damaged leaf, or a damaged
                // page above many leaves). Keys further and further on are tried until one can be read,
                // then the first readable key after the damage is narrowed down between the two: a
                // damaged stretch of any length costs a few dozen reads, and no readable row after it.
                failures++;
                var bad = next == long.MinValue ? 0 : next;
                long? good = null;
                for (var gap = 1L; failures < SalvageGiveUpAfter && gap > 0 && bad <= long.MaxValue - gap; gap *= 2, failures++)
                {
                    if (Readable(probeFrom, probe, bad + gap))
                    {
                        good = bad + gap;
                        break;
                    }

                    bad += gap;
                }

                if (good is not { } found)
                {
                    return;
                }

                while (found - bad > 1)
                {
                    var middle = bad + ((found - bad) / 2);
                    if (Readable(probeFrom, probe, middle))
                    {
                        found = middle;
                    }
                    else
                    {
                        bad = middle;
                    }
                }

                next = found;
                highest = Math.Max(highest, found - 1);
            }
        }
    }

    // True when the table can be read from the key `from` on (its first row there, or none).
    private static bool Readable(SqliteParameter parameter, SqliteCommand probe, long from)
    {
        parameter.Value = from;
        try
        {
            using var reader = probe.ExecuteReader();
            _ = reader.Read();
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static SalvagedRow EventRow(JournalEvent e) => new("events",
    [
        new("at", Stamp(e.At)), new("kind", (long)e.Kind), new("entry", (long)e.Entry), new("answer", e.Answer),
        new("chosen", e.Chosen), new("right", e.Right ? 1L : 0L), new("seconds", e.Seconds), new("round", (long)e.Round),
        new("origin", e.Origin), new("seq", e.Origin is null ? null : e.Sequence),
    ]);

    /// <summary>The keys of the game's number settings, each looked up on its own where the table cannot be read in order.</summary>
    internal static readonly string[] KnownSettings = ["autoPronounce", "theme", "adsHidden", "syncSequence"];

    /// <summary>The keys of the game's text settings, looked up as <see cref="KnownSettings"/> are.</summary>
    internal static readonly string[] KnownTextSettings = ["syncFolder", "deviceId"];

    // One settings table, on its own: in key order while it reads, then each known key not yet found on
    // its own, so a page that cannot be read costs the settings on it and no others. False when some
    // row could not be read.
    private static bool SalvageSettings(SqliteConnection connection, ICollection<SalvagedRow> rows, string table, string type, string[] known) =>
        KeyedRowSalvage.Read(connection, $"SELECT key, value FROM {table} WHERE typeof(key) = 'text' AND typeof(value) = '{type}'", "AND key = $key", known,
            reader => new SalvagedRow(table, [new("key", reader.GetString(0)), new("value", reader.GetValue(1))]), rows);

    /// <summary>The settings of the open file; none before version 3, and rows this version cannot read are left out.</summary>
    public static Dictionary<string, long> ReadSettings(SqliteConnection connection)
    {
        var settings = new Dictionary<string, long>(StringComparer.Ordinal);
        if (Version(connection) < 3)
        {
            return settings;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM settings WHERE typeof(key) = 'text' AND typeof(value) = 'integer'";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            settings[reader.GetString(0)] = reader.GetInt64(1);
        }

        return settings;
    }

    /// <summary>The text settings of the open file; none before version 5, and rows this version cannot read are left out.</summary>
    public static Dictionary<string, string> ReadTextSettings(SqliteConnection connection)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Version(connection) < 5)
        {
            return settings;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM text_settings WHERE typeof(key) = 'text' AND typeof(value) = 'text'";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            settings[reader.GetString(0)] = reader.GetString(1);
        }

        return settings;
    }

    /// <summary>Every readable event of the open file, oldest first; rows this version cannot read are left out.</summary>
    public static List<JournalEvent> ReadEvents(SqliteConnection connection)
    {
        var version = Version(connection);
        var round = version >= 2 ? "round" : "0";
        var origin = version >= 5 ? "origin, seq" : "NULL, NULL";
        var events = new List<JournalEvent>();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT at, kind, entry, answer, chosen, right, seconds, {round}, {origin} FROM events ORDER BY id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (Row(reader) is { } e)
            {
                events.Add(e);
            }
        }

        return events;
    }

    /// <summary>
    /// Every readable event of the open file, oldest first, as the figures need it: read through
    /// SQLite's own calls, integers as integers, the time parsed from its bytes and the word handed over
    /// as the row's bytes (to be matched against a word list as bytes), so a row costs no text made.
    /// Rows no version of the game wrote are left out.
    /// </summary>
    public static void ScanEvents(SqliteConnection connection, ScannedRow row)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(row);
        var db = connection.Handle!;
        var round = Version(connection) >= 2 ? "round" : "0";
        if (raw.sqlite3_prepare_v2(db, $"SELECT id, at, kind, entry, answer, right, {round} FROM events ORDER BY id", out var statement) != raw.SQLITE_OK)
        {
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), raw.sqlite3_errcode(db));
        }

        using (statement)
        {
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                if (raw.sqlite3_column_type(statement, 1) != raw.SQLITE_TEXT || raw.sqlite3_column_type(statement, 2) != raw.SQLITE_INTEGER ||
                    raw.sqlite3_column_type(statement, 3) != raw.SQLITE_INTEGER || raw.sqlite3_column_type(statement, 4) != raw.SQLITE_TEXT ||
                    raw.sqlite3_column_type(statement, 5) != raw.SQLITE_INTEGER)
                {
                    continue;
                }

                var kind = raw.sqlite3_column_int64(statement, 2);
                var entry = raw.sqlite3_column_int64(statement, 3);
                if (kind is not (0 or 1) || entry is < int.MinValue or > int.MaxValue || ParseStamp(raw.sqlite3_column_blob(statement, 1)) is not { } at)
                {
                    continue;
                }

                var id = raw.sqlite3_column_int64(statement, 0);
                if (kind == (long)JournalEventKind.Reset)
                {
                    row(id, true, default, default, at, false, default);
                }
                else
                {
                    // A round this version does not know (a later one wrote it) counts as two choices.
                    var asked = raw.sqlite3_column_type(statement, 6) == raw.SQLITE_INTEGER ? raw.sqlite3_column_int64(statement, 6) : 0;
                    row(id, false, (int)entry, raw.sqlite3_column_blob(statement, 4), at, raw.sqlite3_column_int64(statement, 5) != 0,
                        asked is >= 0 and <= (long)QuestionRound.ReviewChoices ? (QuestionRound)asked : QuestionRound.Quiz);
                }
            }

            if (rc != raw.SQLITE_DONE)
            {
                throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            }
        }
    }

    /// <summary>A row's time from its bytes: the form <see cref="Stamp"/> writes read digit by digit, anything else by the general parser.</summary>
    public static DateTimeOffset? ParseStamp(ReadOnlySpan<byte> text)
    {
        if (text.Length == 28 && text[4] == '-' && text[7] == '-' && text[10] == 'T' && text[13] == ':' && text[16] == ':' && text[19] == '.' && text[27] == 'Z')
        {
            Span<char> chars = stackalloc char[28];
            for (var i = 0; i < 28; i++)
            {
                chars[i] = (char)text[i];
            }

            return Exact(chars) ?? ParseStamp(System.Text.Encoding.UTF8.GetString(text));
        }

        return ParseStamp(System.Text.Encoding.UTF8.GetString(text));
    }

    /// <summary>How a row's time is written: UTC, to the tick, in the round-trip form.</summary>
    public static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    // A row as written by some version of the game, or null for one that is not (written by hand, say,
    // or a damaged one whose values are not of their columns' kinds).
    private static JournalEvent? Row(SqliteDataReader reader)
    {
        for (var column = 0; column < 8; column++)
        {
            if (reader.IsDBNull(column))
            {
                return null;
            }
        }

        if (reader.GetFieldType(0) != typeof(string) || reader.GetFieldType(3) != typeof(string) || reader.GetFieldType(4) != typeof(string) ||
            reader.GetFieldType(1) != typeof(long) || reader.GetFieldType(2) != typeof(long) || reader.GetFieldType(5) != typeof(long) ||
            reader.GetFieldType(7) != typeof(long) || reader.GetFieldType(6) == typeof(string) || reader.GetFieldType(6) == typeof(byte[]) ||
            ParseStamp(reader.GetString(0)) is not { } at ||
            reader.GetInt64(1) is not (0 or 1) || reader.GetInt64(7) is < 0 or > (long)QuestionRound.ReviewChoices ||
            reader.GetInt64(2) is < int.MinValue or > int.MaxValue)
        {
            return null;
        }

        var e = new JournalEvent(at, (JournalEventKind)reader.GetInt64(1), (int)reader.GetInt64(2), reader.GetString(3),
            reader.GetString(4), reader.GetInt64(5) != 0, reader.GetDouble(6), (QuestionRound)reader.GetInt64(7));
        return !reader.IsDBNull(8) && !reader.IsDBNull(9) && reader.GetFieldType(8) == typeof(string) && reader.GetFieldType(9) == typeof(long)
            ? e with { Origin = reader.GetString(8), Sequence = reader.GetInt64(9) }
            : e;
    }

    /// <summary>A row's time: the form <see cref="Stamp"/> writes read digit by digit, anything else by the general parser; null when unreadable.</summary>
    public static DateTimeOffset? ParseStamp(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Exact(text) ??
            (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at)
                ? at
                : null);
    }

    // "yyyy-MM-ddTHH:mm:ss.fffffffZ", as Stamp writes it; null for anything else.
    private static DateTimeOffset? Exact(ReadOnlySpan<char> text)
    {
        if (text.Length == 28 && text[4] == '-' && text[7] == '-' && text[10] == 'T' && text[13] == ':' && text[16] == ':' && text[19] == '.' && text[27] == 'Z' &&
            Digits(text, 0, 4) is int year and >= 1 && Digits(text, 5, 2) is int month and >= 1 and <= 12 && Digits(text, 8, 2) is int day and >= 1 &&
            day <= DateTime.DaysInMonth(year, month) && Digits(text, 11, 2) is int hour and < 24 && Digits(text, 14, 2) is int minute and < 60 &&
            Digits(text, 17, 2) is int second and < 60 && Digits(text, 20, 7) is int fraction)
        {
            var ticks = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc).Ticks + fraction;
            return new DateTimeOffset(ticks, TimeSpan.Zero);
        }

        return null;
    }

    private static int? Digits(ReadOnlySpan<char> text, int start, int count)
    {
        var value = 0;
        for (var i = start; i < start + count; i++)
        {
            var d = text[i] - '0';
            if ((uint)d > 9)
            {
                return null;
            }

            value = value * 10 + d;
        }

        return value;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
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
        : base(string.Create(CultureInfo.InvariantCulture, $"its schema is version {found}; this version of Lexiquill knows up to {known}"))
    {
    }
}
