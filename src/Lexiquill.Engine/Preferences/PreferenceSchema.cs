using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Engine.Preferences;

/// <summary>
/// The preference store's file: one STRICT table without row ids, a text key and a 32-bit integer per
/// row, and nothing else. A row of any other kind, or any other table, index or view, makes the file
/// damaged; salvage keeps each row with a text key of a known form and a 32-bit value.
/// </summary>
/// <param name="isKnownKey">Which keys salvage keeps; every text key when null.</param>
/// <param name="knownKeys">Keys that salvage looks up one by one where reading in order fails; none when null.</param>
internal sealed class PreferenceSchema(Func<string, bool>? isKnownKey, IEnumerable<string>? knownKeys = null) : IStoreSchema
{
    public const string Table = "prefs";

    private const string SelectRows = "SELECT key, value, typeof(key), typeof(value) FROM prefs";

    /// <inheritdoc/>
    public string? Check(SqliteConnection connection)
    {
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
        if (objects.Count == 0)
        {
            return null;
        }

        if (objects is not [("table", Table)])
        {
            return $"not a preference store: it holds {string.Join(", ", objects.Select(o => $"{o.Type} {OneLine.Escape(o.Name)}"))}";
        }

        return ShapeProblem(connection) ?? RowProblem(connection);
    }

    /// <inheritdoc/>
    public void Create(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID";
        command.ExecuteNonQuery();
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Read in key order from the last key read, so a damaged page stops only the reading that meets it;
    /// then each of the known keys not yet found is looked up on its own, which finds
    /// the rows of a damaged page that its search does not pass through.
    /// </remarks>
    public string? Salvage(SqliteConnection connection, ICollection<SalvagedRow> rows)
    {
        KeyedRowSalvage.Read(connection, SelectRows, "WHERE key = $key", knownKeys ?? [],
            reader => Row(reader) is (string key, int value) && (isKnownKey?.Invoke(key) ?? true)
                ? new SalvagedRow(Table, [new("key", key), new("value", (long)value)])
                : null,
            rows);

        // What could not be read is the progress of entries, which the opening's own line counts.
        return null;
    }

    /// <summary>The key and value of the reader's row (of <see cref="SelectRows"/>), or null when it is not a text key with a 32-bit integer.</summary>
    public static (string Key, int Value)? Row(SqliteDataReader reader)
    {
        if (reader.GetString(2) != "text" || reader.GetString(3) != "integer")
        {
            return null;
        }

        var value = reader.GetInt64(1);
        return value is >= int.MinValue and <= int.MaxValue ? (reader.GetString(0), (int)value) : null;
    }

    private static string? ShapeProblem(SqliteConnection connection)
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
                columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4)));
            }
        }

        return shaped && columns is [("key", "TEXT", 1, 1, 0), ("value", "INTEGER", 1, 0, 0)]
            ? null
            : "the prefs table has the wrong shape";
    }

    private static string? RowProblem(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = SelectRows;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (Row(reader) is null)
            {
                var shown = reader.GetString(2) == "text" ? $"key '{OneLine.Escape(reader.GetString(0))}'" : "a key";
                var held = reader.GetString(3) == "integer"
                    ? $"{reader.GetInt64(1)}, beyond 32 bits"
                    : $"a {reader.GetString(3)} value";
                return $"{shown} holds {held}";
            }
        }

        return null;
    }
}
