using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lexiquill.Engine.Storage;

/// <summary>
/// Runs the kinds of SQLite work a store's opening does on a database in memory, touching no file: it
/// loads the native library and, in a build compiled as the program runs, has the data provider's code
/// and the native calls' stubs compiled. Started beside the window system's start, before the display
/// is known to be usable, it takes that work off the path of the store's own opening, which may make
/// files only once the display has been accepted.
/// </summary>
public static class StoreWarmUp
{
    /// <summary>Does the work; never throws (a fault here shows again, and is handled, in the real opening).</summary>
    public static void Run()
    {
        // Compiled ahead of time, there is no code to compile, and the native library loads with the store.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }

        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = ":memory:",
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();
            var db = connection.Handle!;
            raw.sqlite3_busy_timeout(db, 5);
            raw.sqlite3_db_readonly(db, "main");
            raw.sqlite3_db_config(db, 1006, 0, out _);
            raw.sqlite3_exec(db, "BEGIN");
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "CREATE TABLE warm(key TEXT PRIMARY KEY, value INTEGER NOT NULL, real REAL NOT NULL) STRICT";
                command.ExecuteNonQuery();
                command.CommandText = "INSERT INTO warm(key, value, real) VALUES ($k, $v, $r)";
                command.Parameters.AddWithValue("$k", "key");
                command.Parameters.AddWithValue("$v", 1L);
                command.Parameters.AddWithValue("$r", 0.5);
                command.ExecuteNonQuery();
            }

            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT key, value, real, typeof(key) FROM warm";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    _ = (reader.GetString(0), reader.GetInt64(1), reader.GetDouble(2), reader.GetString(3), reader.IsDBNull(0));
                }

                command.CommandText = "PRAGMA user_version";
                _ = command.ExecuteScalar();
            }

            raw.sqlite3_exec(db, "COMMIT");
            using var statement = new StoreStatement(db, "SELECT value FROM warm WHERE key = ?1");
            statement.Bind(1, "key");
            _ = statement.Step() ? statement.Int64(0) : 0;
            statement.Reset();
            raw.sqlite3_wal_checkpoint_v2(db, "main", raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // The store's own opening meets the same fault and says what it means for the player.
        }
    }
}
