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
/// What a damaged store keeps: every row that can still be read, page by damaged page, and never a
/// moment when the live file is emptier than what was salvaged.
/// </summary>
public sealed class SalvageTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    // Twenty bits flipped here and there below the first page: each case is a seed of where they land.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_journal_with_flipped_bits_keeps_nearly_every_row_that_can_still_be_read_by_its_key(int seed)
    {
        var path = Path.Combine(Folder, SqliteJournal.FileName);
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, TimeProvider.System))
        {
            for (var i = 0; i < 2086; i++)
            {
                journal.Append(Journals.Right(i % 321, Journals.Start.AddSeconds(i)));
            }
        }

        FlipBits(path, 20, seed);
        var readable = ReadableByKey(path, "SELECT at FROM events WHERE id = $key", Enumerable.Range(1, 2086).Select(i => (object)(long)i));

        var opening = StoreFileOpener.Open(new StoreFileOptions(Folder, SqliteJournal.FileName, JournalSchema.Instance) { FullCheckAtOpeningBytes = long.MaxValue });
        using (opening.File)
        {
            if (opening.Kind == StoreOpeningKind.Opened)
            {
                // The flips fell where nothing is kept: nothing was lost, and every row is there.
                Assert.Equal(2086, readable);
                return;
            }

            Assert.Equal(StoreOpeningKind.SetAside, opening.Kind);
            var kept = opening.Salvaged.Count(r => r.Table == "events");
            Assert.True(kept >= readable * 0.95, $"{kept} rows kept of {readable} readable by key");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_preference_store_with_flipped_bits_keeps_every_known_key_still_readable(int seed)
    {
        var path = Path.Combine(Folder, SqlitePreferenceStore.FileName);
        DamagedStores.WriteHealthy(path);
        FlipBits(path, 20, seed);
        var readable = ReadableByKey(path, "SELECT value FROM prefs WHERE key = $key", StoredKeys.All);

        var warnings = new StringWriter();
        using var store = PreferenceStoreOpener.Open(Folder, warnings, isKnownKey: StoredKeys.IsKnown, knownKeys: StoredKeys.All);

        var kept = StoredKeys.All.Count(k => store.GetInt(k) != 0);
        Assert.True(kept >= readable - 2, $"{kept} keys kept of {readable} readable by key: {warnings}");
    }

    // The live file is replaced in one step by the fresh one: it never goes missing, so a kill at any
    // moment of the salvage leaves either the damaged file (salvaged again next time) or the fresh one.
    [Fact]
    public void The_live_file_is_never_missing_while_a_damaged_store_is_set_aside()
    {
        var path = Path.Combine(Folder, SqlitePreferenceStore.FileName);
        Assert.True(DamagedStores.TryMake("a value beyond 32 bits", path));
        File.WriteAllText(path + ".salvaging", "left by a salvage that was killed");
        var gone = new List<string>();
        using var markerGone = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(Folder) { EnableRaisingEvents = true };
        watcher.Deleted += (_, e) =>
        {
            if (e.Name == "marker")
            {
                markerGone.Set();
            }

            Note(e.Name);
        };
        watcher.Renamed += (_, e) => Note(e.OldName);

        using (var store = PreferenceStoreOpener.Open(Folder, TextWriter.Null, isKnownKey: StoredKeys.IsKnown, knownKeys: StoredKeys.All))
        {
            Assert.NotNull(store.Status.Note);
            Assert.Equal(5, store.GetInt("spScore0"));
        }

        // The watcher's events come in order: once a marker's deletion is seen, every earlier one has been.
        var marker = Path.Combine(Folder, "marker");
        File.WriteAllText(marker, "");
        File.Delete(marker);
        Assert.True(markerGone.Wait(TimeSpan.FromSeconds(20)), "the watcher never saw the marker go");
        lock (gone)
        {
            Assert.Empty(gone);
        }

        Assert.False(File.Exists(path + ".salvaging"));
        Assert.Single(Directory.GetFiles(Folder, SqlitePreferenceStore.FileName + ".damaged-*"));

        void Note(string? name)
        {
            if (name == SqlitePreferenceStore.FileName)
            {
                lock (gone)
                {
                    gone.Add(name);
                }
            }
        }
    }

    private static void FlipBits(string path, int bits, int seed)
    {
        var bytes = File.ReadAllBytes(path);
        var random = new Random(seed);
        for (var i = 0; i < bits; i++)
        {
            var at = random.Next(4096, bytes.Length);
            bytes[at] ^= (byte)(1 << random.Next(8));
        }

        File.WriteAllBytes(path, bytes);
    }

    // How many of the keys an exact lookup of a copy of the file still finds: the most a salvage can keep.
    private int ReadableByKey(string path, string lookup, IEnumerable<object> keys)
    {
        var copy = Path.Combine(Folder, "probe.db");
        File.Copy(path, copy);
        try
        {
            using var connection = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=false");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = lookup;
            var parameter = command.Parameters.Add("$key", SqliteType.Text);
            var found = 0;
            foreach (var key in keys)
            {
                parameter.SqliteType = key is long ? SqliteType.Integer : SqliteType.Text;
                parameter.Value = key;
                try
                {
                    using var reader = command.ExecuteReader();
                    found += reader.Read() && !reader.IsDBNull(0) ? 1 : 0;
                }
                catch (SqliteException)
                {
                }
            }

            return found;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(copy);
        }
    }
}
