/*
 * Checks how PreferenceStoreOpener.Open copes with a data folder whose store is damaged, foreign
 * or impossible to use, and which default folder it names. The main theory arranges one place by
 * name, takes a snapshot of the whole temporary folder, opens the store and writes to it, then
 * opens it again and compares a second snapshot with the first. Each opening gets the same fixed
 * clock, so the names of files moved aside are known beforehand.
 */
using Lexiquill.Engine.Preferences;

namespace Lexiquill.Tests.Preferences;

public sealed class PreferenceStoreOpenerTests : IDisposable
{
    /// <summary>
    /// Clock's instant as it appears in a moved-aside file's name: its 10:15:00 UTC becomes
    /// T101500Z. The two must change together.
    /// </summary>
    private const string Stamp = "20261223T101500Z";
    private static readonly FixedClock Clock = new(new DateTimeOffset(2026, 12, 23, 10, 15, 0, TimeSpan.Zero));

    private readonly TempFolder _temp = new();

    /// <summary>What opening makes of the place.</summary>
    public enum Outcome
    {
        /// <summary>A store on disk, no warning.</summary>
        Fresh,

        /// <summary>The file moved aside whole, a fresh store on disk, one warning.</summary>
        MovedAside,

        /// <summary>A store in memory, nothing on disk touched, one warning.</summary>
        InMemory,
    }

    /// <summary>
    /// One level below the temporary folder, so the folder itself can be swapped for a file and a
    /// snapshot of the level above still covers it.
    /// </summary>
    private string Folder => Path.Combine(_temp.Path, "data");

    private string StorePath => Path.Combine(Folder, SqlitePreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    // keptRows: the valid rows that a moved-aside store hands on to the fresh one; -1 where a damaged page
    // makes the count depend on where the damage fell.
    [Theory]
    [InlineData("an empty file", Outcome.Fresh, 0)]
    [InlineData("a database with nothing in it", Outcome.Fresh, 0)]
    [InlineData("a truncated store", Outcome.MovedAside, -1)]
    [InlineData("garbage bytes", Outcome.MovedAside, 0)]
    [InlineData("garbage bytes with WAL and shared memory files", Outcome.MovedAside, 0)]
    [InlineData("another program's database", Outcome.MovedAside, 0)]
    [InlineData("a prefs table of another shape", Outcome.MovedAside, 1)]
    [InlineData("a text value", Outcome.MovedAside, 0)]
    [InlineData("a value beyond 32 bits", Outcome.MovedAside, 202)]
    [InlineData("a zeroed page", Outcome.MovedAside, -1)]
    [InlineData("a zeroed schema page beside a WAL holding writes", Outcome.MovedAside, -1)]
    [InlineData("a data folder that is a file", Outcome.InMemory, 0)]
    [InlineData("a prefs.db that is a folder", Outcome.InMemory, 0)]
    public void Opening_a_damaged_or_unusable_place_keeps_what_was_there_and_starts_anyway(string place, Outcome outcome, int keptRows)
    {
        Arrange(place);
        var before = Snapshot();
        string movedTo = $"{StorePath}.damaged-{Stamp}";

        var warnings = new StringWriter();
        using (var store = PreferenceStoreOpener.Open(Folder, warnings, Clock))
        {
            // Read before anything is written, so only what opening said is counted.
            var lines = Lines(warnings);
            switch (outcome)
            {
                case Outcome.Fresh:
                    Assert.IsType<SqlitePreferenceStore>(store);
                    Assert.Empty(lines);
                    break;
                case Outcome.MovedAside:
                    Assert.IsType<SqlitePreferenceStore>(store);
                    var line = Assert.Single(lines);
                    Assert.Contains(movedTo, line, StringComparison.Ordinal);
                    Assert.Contains(movedTo, store.Status.Note, StringComparison.Ordinal);
                    // Counted on a second connection before the write of volume below, so the
                    // number is just the rows handed on.
                    var rows = KeptRows(((SqlitePreferenceStore)store).Path);
                    // The expected text stops at "row", so it fits both 1 row and 202 rows.
                    Assert.Contains(rows == 0 ? "and started a fresh store." : $"and started a fresh store with the {rows} row", line, StringComparison.Ordinal);
                    Assert.True(keptRows < 0 || rows == keptRows, $"{rows} rows kept, {keptRows} expected");
                    // The 202 rows are spScore0 to spScore199 plus volume and firstPlay, so only
                    // there must the last mark still read 5. In the other cases it was never
                    // written or is expected to be lost with the damage, and reads 0.
                    Assert.Equal(keptRows == 202 ? 5 : 0, store.GetInt("spScore199"));
                    // The one case that writes spScore300 gives it 2147483648, one more than
                    // int.MaxValue: the row must be dropped, not wrapped or clamped.
                    Assert.Equal(0, store.GetInt("spScore300"));
                    break;
                case Outcome.InMemory:
                    Assert.IsType<MemoryPreferenceStore>(store);
                    Assert.Contains("progress will not be kept", Assert.Single(lines), StringComparison.Ordinal);
                    Assert.True(store.Status.PlaceUnusable);
                    break;
            }

            // The arranged stores hold 1 or a text under volume, so a 7 read after reopening can
            // only come from this write.
            store.SetInt("volume", 7);
        }

        var reopenWarnings = new StringWriter();
        using (var reopened = PreferenceStoreOpener.Open(Folder, reopenWarnings, Clock))
        {
            // A store in memory loses the 7 and warns again, since its place is still unusable. A
            // store on disk keeps it and opens without a warning.
            Assert.Equal(outcome == Outcome.InMemory ? 0 : 7, reopened.GetInt("volume"));
            Assert.Equal(outcome == Outcome.InMemory ? 1 : 0, Lines(reopenWarnings).Length);
        }

        var after = Snapshot();
        if (outcome == Outcome.InMemory)
        {
            Assert.Equal(before, after);
        }
        else if (outcome == Outcome.MovedAside)
        {
            // The file and each companion that was there, under the new stem, byte for byte. The shared
            // memory file is only an index that SQLite rebuilds from the WAL on reading, so it is moved
            // along but its bytes may differ.
            foreach (var (name, bytes) in before)
            {
                // Only the stem changes, so a companion keeps its ending: -wal comes after the
                // stamp. The data folder's own entry has no file name in it and maps to itself.
                string moved = name.Replace(SqlitePreferenceStore.FileName, Path.GetFileName(movedTo), StringComparison.Ordinal);
                Assert.True(after.TryGetValue(moved, out var kept), $"{moved} is missing");
                // A folder's bytes are null, and a null array gives an empty span, so the data
                // folder's entry compares equal to itself.
                Assert.True(name.EndsWith("-shm", StringComparison.Ordinal) || bytes!.AsSpan().SequenceEqual(kept),
                    $"{moved} differs from {name}");
            }
        }
    }

    /// <summary>
    /// Both openings use the same instant and so want the same name; the second must take the
    /// suffix -2 instead of overwriting.
    /// </summary>
    [Fact]
    public void A_damaged_file_never_replaces_one_moved_aside_before()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(StorePath, "not a database, first time");
        PreferenceStoreOpener.Open(Folder, TextWriter.Null, Clock).Dispose();
        // The first opening left a fresh store at this path, and this text replaces it.
        File.WriteAllText(StorePath, "not a database, second time");

        var warnings = new StringWriter();
        PreferenceStoreOpener.Open(Folder, warnings, Clock).Dispose();

        Assert.Equal("not a database, first time", File.ReadAllText($"{StorePath}.damaged-{Stamp}"));
        Assert.Equal("not a database, second time", File.ReadAllText($"{StorePath}.damaged-{Stamp}-2"));
        Assert.Contains($"{StorePath}.damaged-{Stamp}-2", Assert.Single(Lines(warnings)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_folder_is_the_games_folder_in_the_per_user_data_folder()
    {
        // DoNotVerify gives the path even where the folder does not exist yet.
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(data, "lexiquill"), PreferenceStoreOpener.DefaultFolder());
    }

    private void Arrange(string place)
    {
        Directory.CreateDirectory(Folder);
        if (DamagedStores.TryMake(place, StorePath))
        {
            return;
        }

        // A misspelt place name fails here instead of testing an untouched folder.
        if (place != "a data folder that is a file")
        {
            throw new ArgumentOutOfRangeException(nameof(place), place, null);
        }

        // A delete that is not recursive is enough: TryMake put nothing in the folder when it
        // returned false.
        Directory.Delete(Folder);
        File.WriteAllText(Folder, "a file where the data folder should be");
    }

    private SortedDictionary<string, byte[]?> Snapshot() => DamagedStores.Snapshot(_temp.Path);

    private static long KeptRows(string path)
    {
        // Read-only, so counting cannot change the store, and unpooled, so disposing really closes
        // the file.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM prefs";
        return (long)command.ExecuteScalar()!;
    }

    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
