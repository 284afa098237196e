using Microsoft.Data.Sqlite;

namespace Lexiquill.Settings;

/// <summary>
/// The game's settings in a small SQLite file of their own (settings.db, one row per setting, a STRICT
/// table) beside the preference store. Read once when opened; each change is committed before the call
/// returns. A file or folder that cannot be used gives settings in memory and one line of warning, and
/// the file is left as it was found, so nothing in it is lost.
/// </summary>
internal sealed class SqliteGameSettings : IGameSettings
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "settings.db";

    private const string AutoPronounceKey = "autoPronounce";

    private readonly SqliteConnection _connection;
    private readonly TextWriter _warnings;
    private bool _autoPronounce;
    private bool _warned;

    private SqliteGameSettings(SqliteConnection connection, TextWriter warnings)
    {
        _connection = connection;
        _warnings = warnings;
    }

    /// <inheritdoc/>
    public bool AutoPronounce
    {
        get => _autoPronounce;
        set
        {
            _autoPronounce = value;
            Write(AutoPronounceKey, value ? 1 : 0);
        }
    }

    /// <summary>Opens the settings in <paramref name="folder"/>; never throws for a fault of the file or folder.</summary>
    public static IGameSettings Open(string folder, TextWriter warnings)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        if (folder.Length == 0)
        {
            warnings.WriteLine("lexiquill: settings are not kept: the system names no per-user data folder");
            return new MemoryGameSettings();
        }

        var path = Path.Combine(folder, FileName);
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(folder);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID");
            var settings = new SqliteGameSettings(connection, warnings);
            settings._autoPronounce = settings.Read(AutoPronounceKey) == 1;
            return settings;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            warnings.WriteLine($"lexiquill: settings are not kept: cannot use {path}: {e.Message}");
            return new MemoryGameSettings();
        }
    }

    public void Dispose() => _connection.Dispose();

    private long? Read(string key)
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT value FROM settings WHERE key = $key";
        select.Parameters.AddWithValue("$key", key);
        return select.ExecuteScalar() as long?;
    }

    // A refused write keeps the setting for this run and says so once.
    private void Write(string key, long value)
    {
        try
        {
            using var upsert = _connection.CreateCommand();
            upsert.CommandText = "INSERT INTO settings(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            upsert.Parameters.AddWithValue("$key", key);
            upsert.Parameters.AddWithValue("$value", value);
            upsert.ExecuteNonQuery();
        }
        catch (SqliteException e) when (!_warned)
        {
            _warned = true;
            _warnings.WriteLine($"lexiquill: settings are not kept: cannot write {_connection.DataSource}: {e.Message}");
        }
        catch (SqliteException)
        {
            // Said once already.
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
