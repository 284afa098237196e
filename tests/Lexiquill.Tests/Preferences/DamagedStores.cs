using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Preferences;

/// <summary>
/// Stores damaged on purpose, each named by what was done to it, for the tests of opening a store and
/// of the game started on one.
/// </summary>
internal static class DamagedStores
{
    /// <summary>
    /// Makes the damage named <paramref name="place"/> at <paramref name="storePath"/>, whose folder exists.
    /// Returns false when the name is not one of these, so a test can arrange places of its own.
    /// </summary>
    public static bool TryMake(string place, string storePath)
    {
        switch (place)
        {
            case "an empty file":
                File.WriteAllBytes(storePath, []);
                break;
            case "a database with nothing in it":
                Sql(storePath, "CREATE TABLE t(x); DROP TABLE t");
                break;
            case "a truncated store":
                WriteHealthy(storePath);
                File.WriteAllBytes(storePath, File.ReadAllBytes(storePath)[..5000]);
                break;
            case "garbage bytes":
                File.WriteAllBytes(storePath, Garbage(5000, seed: 1));
                break;
            case "garbage bytes with WAL and shared memory files":
                File.WriteAllBytes(storePath, Garbage(8192, seed: 2));
                File.WriteAllBytes(storePath + "-wal", Garbage(4152, seed: 3));
                File.WriteAllBytes(storePath + "-shm", Garbage(32768, seed: 4));
                break;
            case "another program's database":
                Sql(storePath, "CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES ('volume', 1)");
                break;
            case "a prefs table of another shape":
                Sql(storePath, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL); INSERT INTO prefs VALUES ('volume', 1)");
                break;
            case "a text value":
                SmuggledRow(storePath, "'volume', 'loud'");
                break;
            case "a key that is not text":
                SmuggledRow(storePath, "X'737053636F726531', 5");
                break;
            case "a value beyond 32 bits":
                WriteHealthy(storePath);
                Sql(storePath, "INSERT INTO prefs VALUES ('spScore300', 2147483648)");
                break;
            case "a zeroed page":
                WriteHealthy(storePath);
                Zero(storePath, at: 4096, length: 4096);
                break;
            case "a zeroed schema page beside a WAL holding writes":
                WriteHealthy(storePath);
                using (var connection = Connect(storePath))
                {
                    // Closing without a checkpoint leaves the write in the WAL, as a killed process would.
                    SQLitePCL.raw.sqlite3_db_config(connection.Handle!, 1006, 1, out _);
                    using var command = connection.CreateCommand();
                    command.CommandText = "INSERT INTO prefs VALUES ('spScore250', 5)";
                    command.ExecuteNonQuery();
                }

                Assert.True(new FileInfo(storePath + "-wal").Length > 0);
                Zero(storePath, at: 100, length: 4096 - 100);
                break;
            case "a prefs.db that is a folder":
                Directory.CreateDirectory(storePath);
                File.WriteAllText(Path.Combine(storePath, "keep.txt"), "kept");
                break;
            default:
                return false;
        }

        return true;
    }

    /// <summary>A healthy store with 200 solved marks and the first-run defaults.</summary>
    public static void WriteHealthy(string storePath)
    {
        using var store = SqlitePreferenceStore.Open(storePath);
        for (var entry = 0; entry < 200; entry++)
        {
            store.SetInt("spScore" + entry, 5);
        }

        store.SetInt("volume", 1);
        store.SetInt("firstPlay", 1);
    }

    /// <summary>
    /// Every entry under <paramref name="folder"/>, by relative path: a file with its bytes, a folder as null,
    /// a link or a FIFO as its kind and target (never followed or read).
    /// </summary>
    public static SortedDictionary<string, byte[]?> Snapshot(string folder)
    {
        var entries = new SortedDictionary<string, byte[]?>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            entries[Path.GetRelativePath(folder, entry)] = FileKinds.Of(entry) switch
            {
                FileKind.Regular => File.ReadAllBytes(entry),
                FileKind.Folder => null,
                var kind => System.Text.Encoding.UTF8.GetBytes($"{kind} {new FileInfo(entry).LinkTarget}"),
            };
        }

        return entries;
    }

    // STRICT would refuse the row, so it goes in before the table is declared STRICT.
    private static void SmuggledRow(string storePath, string values) =>
        Sql(storePath, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;" +
            $"INSERT INTO prefs VALUES ({values});" +
            "PRAGMA writable_schema = ON;" +
            "UPDATE sqlite_schema SET sql = 'CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID' WHERE name = 'prefs'");

    private static SqliteConnection Connect(string storePath)
    {
        var connection = new SqliteConnection($"Data Source={storePath};Pooling=false");
        connection.Open();
        return connection;
    }

    /// <summary>Runs one statement on the store file at <paramref name="storePath"/>, as another program would.</summary>
    public static void Sql(string storePath, string sql)
    {
        using var connection = Connect(storePath);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The first value <paramref name="sql"/> gives on the store file at <paramref name="storePath"/>.</summary>
    public static object? Scalar(string storePath, string sql)
    {
        using var connection = Connect(storePath);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Zero(string storePath, long at, int length)
    {
        using var file = File.OpenWrite(storePath);
        file.Position = at;
        file.Write(new byte[length]);
    }

    private static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
