using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lexiquill.Engine.Preferences;

/// <summary>
/// The preference store on disk: one SQLite file, one row per key. Reads are served from an in-memory copy;
/// every write is committed (WAL journal, full sync) before the call returns. Several instances, in one
/// process or several, may share the file: <see cref="Refresh"/> picks up what the others wrote.
/// </summary>
/// <remarks>Open it through <see cref="PreferenceStoreOpener"/>, which handles a damaged or unusable file.</remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The name of the store's file in its folder.</summary>
    public const string FileName = "prefs.db";

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID";

    // Another instance's write holds the file for well under a millisecond; wait for it rather than fail.
    private const int BusyTimeoutSeconds = 5;
    private const string BusyTimeoutPragma = "PRAGMA busy_timeout = 5000";

    // sqlite3_db_config option that leaves the WAL file alone when the connection closes.
    private const int NoCheckpointOnClose = 1006;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _selectAll;
    private readonly sqlite3_stmt _dataVersion;
    private Dictionary<string, int> _values;
    private long _seenDataVersion;
    private bool _disposed;

    private SqlitePreferenceStore(SqliteConnection connection, sqlite3_stmt dataVersion, long seenDataVersion,
        Dictionary<string, int> values)
    {
        _connection = connection;
        _dataVersion = dataVersion;
        _seenDataVersion = seenDataVersion;
        _values = values;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsertKey.Value = string.Empty;
        _upsertValue.Value = 0;
        _upsert.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();

        _selectAll = connection.CreateCommand();
        _selectAll.CommandText = "SELECT key, value, typeof(key), typeof(value) FROM prefs";
        _selectAll.Prepare();
    }

    /// <summary>The full path of the store's file.</summary>
    public string Path => _connection.DataSource;

    /// <summary>
    /// Opens the store file at <paramref name="path"/>, creating it when missing, after checking it: the
    /// file's integrity, the table's shape and every row. Throws <see cref="PreferenceStoreDamagedException"/>
    /// when the file holds anything but a well-formed preference store (the file is then closed and left as
    /// found), and <see cref="SqliteException"/>, <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be used at all.
    /// </summary>
    public static SqlitePreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // A WAL left by an earlier run holds committed writes. Should the file turn out damaged, it has to be
        // moved aside as it is, not folded into the database by the checkpoint that closing would run.
        bool walWasThere = File.Exists(path + "-wal");

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so the WAL is checkpointed and removed.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        sqlite3_stmt? dataVersion = null;
        try
        {
            connection.Open();
            var db = connection.Handle!;
            if (raw.sqlite3_db_readonly(db, "main") == 1)
            {
                throw new UnauthorizedAccessException("the file can only be read");
            }

            Execute(connection, BusyTimeoutPragma);
            if (walWasThere)
            {
                SetNoCheckpointOnClose(db, true);
            }

            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            Check(connection, out bool hasTable);

            // Note the version before reading the rows: a change that lands in between is then reloaded by
            // the next Refresh instead of being missed.
            dataVersion = Prepare(db, "PRAGMA data_version");
            long version = ReadDataVersion(db, dataVersion);
            if (hasTable)
            {
                LoadChecked(connection, values);
            }

            if (walWasThere)
            {
                SetNoCheckpointOnClose(db, false);
            }

            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, CreateTable);
            return new SqlitePreferenceStore(connection, dataVersion, version, values);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
        {
            dataVersion?.Dispose();
            connection.Dispose();
            throw new PreferenceStoreDamagedException(OneLine(e.Message), e);
        }
        catch
        {
            dataVersion?.Dispose();
            connection.Dispose();
            throw;
        }
    }

    /// <inheritdoc/>
    public int GetInt(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetValueOrDefault(key);
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);

        // Always written, even when the copy in memory already holds the value: another instance may have
        // emptied the store since the last Refresh. The copy changes only once the row is committed.
        _upsertKey.Value = key;
        _upsertValue.Value = value;
        _upsert.ExecuteNonQuery();
        _values[key] = value;
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        // One statement, so one transaction: another instance sees all keys or none.
        _deleteAll.ExecuteNonQuery();
        _values.Clear();
    }

    /// <summary>
    /// Reloads the copy in memory when another connection committed a change since the last look; costs
    /// one cheap version check (no allocation) when nothing changed.
    /// </summary>
    public void Refresh()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        long version = ReadDataVersion(_connection.Handle!, _dataVersion);
        if (version == _seenDataVersion)
        {
            return;
        }

        _seenDataVersion = version;
        var values = new Dictionary<string, int>(_values.Count, StringComparer.Ordinal);
        using (var reader = _selectAll.ExecuteReader())
        {
            while (reader.Read())
            {
                // A row that the opening check would reject (written by something else since) reads as absent.
                if (Row(reader) is (string key, int value))
                {
                    values[key] = value;
                }
            }
        }

        _values = values;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _dataVersion.Dispose();
        _upsert.Dispose();
        _deleteAll.Dispose();
        _selectAll.Dispose();
        _connection.Dispose();
    }

    private static void Check(SqliteConnection connection, out bool hasTable)
    {
        var problems = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA quick_check";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                problems.Add(reader.GetString(0));
            }
        }

        if (problems is not ["ok"])
        {
            string shown = string.Join("; ", problems.Take(3).Select(OneLine));
            string more = problems.Count > 3 ? $" and {problems.Count - 3} more" : string.Empty;
            throw new PreferenceStoreDamagedException($"integrity check: {shown}{more}");
        }

        var objects = new List<(string Type, string Name)>();
        using (var command = connection.CreateCommand())
        {
            // Names starting with sqlite_ belong to SQLite itself (statistics and the like).
            command.CommandText = "SELECT type, name FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                objects.Add((reader.GetString(0), reader.GetString(1)));
            }
        }

        // An empty database is a new store: SQLite reads a 0-byte file that way, and an opening that was cut
        // short after switching to the WAL journal leaves a header and nothing else.
        hasTable = objects.Count > 0;
        if (!hasTable)
        {
            return;
        }

        if (objects is not [("table", "prefs")])
        {
            string found = string.Join(", ", objects.Select(o => $"{o.Type} {o.Name}"));
            throw new PreferenceStoreDamagedException($"not a preference store: it holds {found}");
        }

        CheckShape(connection);
    }

    private static void CheckShape(SqliteConnection connection)
    {
        bool shaped;
        using (var command = connection.CreateCommand())
        {
            command.CommandText =
                "SELECT ncol = 2 AND wr = 1 AND strict = 1 FROM pragma_table_list WHERE schema = 'main' AND name = 'prefs'";
            shaped = command.ExecuteScalar() is 1L;
        }

        var columns = new List<(string Name, string Type, long NotNull, long Key, long Hidden)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, type, \"notnull\", pk, hidden FROM pragma_table_xinfo('prefs') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3),
                    reader.GetInt64(4)));
            }
        }

        if (!shaped || columns is not [("key", "TEXT", 1, 1, 0), ("value", "INTEGER", 1, 0, 0)])
        {
            throw new PreferenceStoreDamagedException("the prefs table has the wrong shape");
        }
    }

    private static void LoadChecked(SqliteConnection connection, Dictionary<string, int> values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value, typeof(key), typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (Row(reader) is not (string key, int value))
            {
                string shown = reader.GetString(2) == "text" ? $"key '{OneLine(reader.GetString(0))}'" : "a key";
                string held = reader.GetString(3) == "integer"
                    ? $"{reader.GetInt64(1)}, beyond 32 bits"
                    : $"a {reader.GetString(3)} value";
                throw new PreferenceStoreDamagedException($"{shown} holds {held}");
            }

            if (!values.TryAdd(key, value))
            {
                throw new PreferenceStoreDamagedException($"key '{OneLine(key)}' appears twice");
            }
        }
    }

    /// <summary>The key and value of the reader's row, or null when it is not a text key with a 32-bit integer.</summary>
    private static (string Key, int Value)? Row(SqliteDataReader reader)
    {
        if (reader.GetString(2) != "text" || reader.GetString(3) != "integer")
        {
            return null;
        }

        long value = reader.GetInt64(1);
        return value is >= int.MinValue and <= int.MaxValue ? (reader.GetString(0), (int)value) : null;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
        }
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement);
        if (rc != raw.SQLITE_OK)
        {
            statement.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }

        return statement;
    }

    // Straight through the native API: the version check runs every frame, and this way it allocates nothing.
    private static long ReadDataVersion(sqlite3 db, sqlite3_stmt statement)
    {
        try
        {
            int rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_ROW)
            {
                SqliteException.ThrowExceptionForRC(rc, db);
            }

            return raw.sqlite3_column_int64(statement, 0);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private static void SetNoCheckpointOnClose(sqlite3 db, bool on)
    {
        int rc = raw.sqlite3_db_config(db, NoCheckpointOnClose, on ? 1 : 0, out _);
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    internal static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
