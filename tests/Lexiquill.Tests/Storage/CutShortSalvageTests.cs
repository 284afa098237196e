using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Progress;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// A salvage killed between any two of its steps: the next opening leaves the live store holding every
/// row that was salvaged, one byte-for-byte copy of the damaged original, and nothing else. The damaged
/// stores here keep their last writes in a WAL, and their main file alone is sound but emptier: a live
/// file left without its WAL would open without complaint and lose those rows.
/// </summary>
public sealed class CutShortSalvageTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    public enum After
    {
        FreshWritten,
        CopiedAside,
        FreshFinished,
        FirstCompanionRemoved,
        EveryCompanionRemoved,
        EveryCompanionRemovedAndTheLiveFileLost,
    }

    public static TheoryData<After> Kills() => [.. Enum.GetValues<After>()];

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_preference_store_killed_during_salvage_keeps_every_salvaged_row(After kill)
    {
        var path = Path.Combine(Folder, SqlitePreferenceStore.FileName);
        DamagedStores.WriteHealthy(path);
        InWal(path, string.Concat(Enumerable.Range(200, 50).Select(i => $"INSERT INTO prefs VALUES ('spScore{i}', 7);")) +
                    "INSERT INTO prefs VALUES ('spScore300', 2147483648)");
        var original = Originals(path);

        KillDuring(kill, path, new PreferenceSchema(StoredKeys.IsKnown, StoredKeys.All));

        var warnings = new StringWriter();
        using (var store = PreferenceStoreOpener.Open(Folder, warnings, isKnownKey: StoredKeys.IsKnown, knownKeys: StoredKeys.All))
        {
            Assert.Equal(7, store.GetInt("spScore249"));
            Assert.Equal(5, store.GetInt("spScore0"));
            var copy = TheOnlyCopy(path, original);
            Assert.Equal($"Saved progress was damaged: 252 valid rows kept; the original is at {copy}", store.Status.Note);
        }

        NothingStray(path);
        Assert.Equal(252L, Count(path, "SELECT count(*) FROM prefs"));
    }

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_journal_killed_during_salvage_keeps_every_salvaged_row(After kill)
    {
        var path = Path.Combine(Folder, SqliteJournal.FileName);
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, TimeProvider.System))
        {
            for (var i = 0; i < 300; i++)
            {
                journal.Append(Journals.Right(i % 321, Journals.Start.AddSeconds(i)));
            }
        }

        // Fifty more answers, and a column the journal does not know, only in the WAL.
        InWal(path, "INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round) " +
                    "SELECT at, kind, entry, answer, chosen, right, seconds, round FROM events ORDER BY id LIMIT 50;" +
                    "ALTER TABLE events ADD COLUMN extra INTEGER");
        var original = Originals(path);

        KillDuring(kill, path, JournalSchema.Instance);

        var warnings = new StringWriter();
        using (JournalOpener.Open(JournalFold.Instance, Folder, warnings, TimeProvider.System))
        {
            var copy = TheOnlyCopy(path, original);
            Assert.Contains($"moved it to {copy} and started a fresh journal with the 350 rows that could be read", warnings.ToString(), StringComparison.Ordinal);
        }

        NothingStray(path);
        Assert.Equal(350L, Count(path, "SELECT count(*) FROM events"));
    }

    // A complete fresh file beside a live file that changed since the kill (another build played on it):
    // the live file is kept as it is, and the fresh file's rows are in the copy already set aside.
    [Fact]
    public void A_complete_fresh_file_never_replaces_a_live_file_that_changed_since()
    {
        var path = Path.Combine(Folder, SqlitePreferenceStore.FileName);
        DamagedStores.WriteHealthy(path);
        InWal(path, "INSERT INTO prefs VALUES ('spScore300', 2147483648)");
        KillDuring(After.EveryCompanionRemoved, path, new PreferenceSchema(StoredKeys.IsKnown, StoredKeys.All));
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO prefs VALUES ('spScore250', 9)";
            command.ExecuteNonQuery();
        }

        using (var store = PreferenceStoreOpener.Open(Folder, TextWriter.Null, isKnownKey: StoredKeys.IsKnown, knownKeys: StoredKeys.All))
        {
            Assert.Null(store.Status.Note);
            Assert.Equal(9, store.GetInt("spScore250"));
        }

        Assert.False(File.Exists(path + ".salvaging"));
        Assert.Single(Directory.GetFiles(Folder, SqlitePreferenceStore.FileName + ".damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    // Opens the damaged store with the salvage stopped after the step, as a kill there would leave it.
    private static void KillDuring(After kill, string path, IStoreSchema schema)
    {
        var companionsRemoved = 0;
        var opening = StoreFileOpener.Open(new StoreFileOptions(Path.GetDirectoryName(path)!, Path.GetFileName(path), schema)
        {
            SalvageSeam = step => (kill, step) switch
            {
                (After.FreshWritten, SalvageStep.FreshWritten) => false,
                (After.CopiedAside, SalvageStep.CopiedAside) => false,
                (After.FreshFinished, SalvageStep.FreshFinished) => false,
                (After.FirstCompanionRemoved, SalvageStep.CompanionRemoved) => false,
                (_, SalvageStep.CompanionRemoved) => ++companionsRemoved < 2,
                _ => true,
            },
        });
        Assert.Equal(StoreOpeningKind.Unusable, opening.Kind);
        Assert.True(File.Exists(path + ".salvaging"));
        if (kill == After.EveryCompanionRemovedAndTheLiveFileLost)
        {
            File.Delete(path);
        }
    }

    // Writes that stay in the WAL, as a process killed before its checkpoint leaves them.
    private static void InWal(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=false");
        connection.Open();
        SQLitePCL.raw.sqlite3_db_config(connection.Handle!, 1006, 1, out _);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
        Assert.True(new FileInfo(path + "-wal").Length > 0);
    }

    // The file and its WAL as they were; the shared-memory index is rebuilt by any reader, so not compared.
    private static Dictionary<string, byte[]> Originals(string path) =>
        new[] { "", "-wal" }.Where(c => File.Exists(path + c)).ToDictionary(c => c, c => File.ReadAllBytes(path + c));

    // The one damaged copy there is, byte for byte the original file and each of its companions.
    private static string TheOnlyCopy(string path, Dictionary<string, byte[]> original)
    {
        var copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"),
            f => !StoreFileOpener.Companions.Any(c => f.EndsWith(c, StringComparison.Ordinal)));
        foreach (var (suffix, bytes) in original)
        {
            Assert.Equal(bytes, File.ReadAllBytes(copy + suffix));
        }

        return copy;
    }

    // Once closed: the live file, and its damaged copy with the companions it had; nothing else.
    private static void NothingStray(string path)
    {
        var copy = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*").Min(StringComparer.Ordinal)!;
        var expected = StoreFileOpener.Companions.Where(c => c != "-journal").Select(c => copy + c).Where(File.Exists).Prepend(copy).Prepend(path);
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(Path.GetDirectoryName(path)!).Order(StringComparer.Ordinal));
    }

    private static long Count(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }
}
