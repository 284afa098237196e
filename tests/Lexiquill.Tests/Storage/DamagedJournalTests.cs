using Lexiquill.Engine.Storage;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// Damage in a journal met where it was not looked for: while an older version is migrated, in a file
/// that is no database at all, in the settings beside the answers; and what the opening's line says.
/// </summary>
public sealed class DamagedJournalTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));
    private readonly StringWriter _warnings = new();

    private string Folder => _temp.Path;

    private string FilePath => Path.Combine(Folder, SqliteJournal.FileName);

    public void Dispose() => _temp.Dispose();

    // Large enough to open without its whole check, as a player's long history does: the damage is
    // first met by the migration, which reads every row (adding a column to a STRICT table checks them).
    [Theory]
    [InlineData("a page header overwritten")]
    [InlineData("a row's cell overwritten")]
    public void Damage_met_while_migrating_an_older_journal_is_set_aside_and_salvaged(string damage)
    {
        const int Rows = 20_000;
        Sql(VersionThree(Rows) + "INSERT INTO settings VALUES ('theme', 2);");
        Assert.True(new FileInfo(FilePath).Length > new StoreFileOptions(Folder, SqliteJournal.FileName, JournalSchema.Instance).FullCheckAtOpeningBytes);
        Overwrite(damage);

        using var journal = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock);

        var file = Assert.IsType<SqliteJournal>(journal);
        Assert.Null(file.Problem);
        Assert.Matches(@"^Journal: .*journal\.db was damaged \(.+\); moved it to .*journal\.db\.damaged-20260314T093000Z and started a fresh journal with the \d+ rows that could be read\.\n$",
            _warnings.ToString().ReplaceLineEndings("\n"));
        var kept = journal.ReadAll();
        Assert.InRange(kept.Count, Rows - 200, Rows - 1);
        Assert.Contains($"with the {kept.Count} rows", _warnings.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, journal.Setting("theme"));
        Assert.Equal((long)JournalSchema.Current, Scalar("PRAGMA user_version"));
    }

    // A long history whose damaged page sits above thousands of rows (a page of the table's inner
    // levels): the salvage steps past the damage in a few reads and keeps every row after it, and the
    // line names the rows the fresh journal holds.
    [Fact]
    public void A_long_history_damaged_above_many_rows_keeps_every_row_after_the_damage()
    {
        const int Rows = 240_000;
        Sql(VersionThree(Rows));
        using (var migrated = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock))
        {
            Assert.Null(migrated.Problem);
        }

        var root = (long)Scalar("SELECT rootpage FROM sqlite_schema WHERE name = 'events'")!;
        var bytes = File.ReadAllBytes(FilePath);
        var inner = Enumerable.Range(2, (bytes.Length / 4096) - 1).First(page => page != root && bytes[(page - 1) * 4096] == 0x05);
        Array.Clear(bytes, (inner - 1) * 4096, 4096);
        File.WriteAllBytes(FilePath, bytes);

        using var journal = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock);

        var kept = journal.ReadAll().Count;
        Assert.InRange(kept, Rows - 30_000, Rows - 1);
        Assert.Contains($"with the {kept} rows that could be read", _warnings.ToString(), StringComparison.Ordinal);
    }

    // The salvage reads a file key after key past every page it cannot read; a file that is not a
    // database has no key to read, and its salvage is not even begun.
    [Theory]
    [InlineData("garbage bytes", 0)]
    [InlineData("garbage bytes with WAL and shared memory files", 0)]
    [InlineData("a truncated store", 1)]
    public void A_file_that_is_no_database_is_set_aside_without_a_salvage(string damage, int salvages)
    {
        Assert.True(DamagedStores.TryMake(damage, FilePath));
        var schema = new CountingSchema(JournalSchema.Instance);

        var opening = StoreFileOpener.Open(new StoreFileOptions(Folder, SqliteJournal.FileName, schema) { Clock = _clock });
        using (opening.File)
        {
            Assert.Equal(StoreOpeningKind.SetAside, opening.Kind);
        }

        Assert.Equal(salvages, schema.Salvages);
    }

    // The settings and the text settings are tables of their own: a page of one that cannot be read
    // costs none of the other's, and the line says what was lost (the sync folder: sync is off until set again).
    [Theory]
    [InlineData("settings", null, "/sync/folder")]
    [InlineData("text_settings", 2L, null)]
    public void A_settings_table_that_cannot_be_read_costs_only_its_own_settings(string damaged, long? theme, string? syncFolder)
    {
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock))
        {
            journal.KeepSetting("theme", 2);
            journal.KeepTextSetting("syncFolder", "/sync/folder");
            journal.KeepTextSetting("deviceId", "0123456789abcdef");
            journal.Append(Journals.Right(3, Journals.Start));
            Assert.True(journal.WaitForCommits(TimeSpan.FromSeconds(10)));
        }

        var page = (long)Scalar($"SELECT rootpage FROM sqlite_schema WHERE name = '{damaged}'")!;
        using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.Write))
        {
            file.Position = (page - 1) * 4096;
            file.Write([0x7F, 0x7F, 0x7F, 0x7F]);
        }

        using var reopened = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock);

        Assert.Equal(theme, reopened.Setting("theme"));
        Assert.Equal(syncFolder, reopened.TextSetting("syncFolder"));
        Assert.Single(reopened.ReadAll());
        Assert.Contains(damaged == "settings" ? "could not read some settings" : "sync has to be set up again", _warnings.ToString(), StringComparison.Ordinal);
    }

    // Another instance has the damaged file open, and writes one more answer to it and closes it just
    // after this one has read the rows to keep: the live file must still hold that answer afterwards,
    // however the opening went (a view of its own, or a fresh file salvaged from what is there now).
    [Fact]
    public void A_damaged_file_is_never_replaced_by_rows_read_before_another_instance_last_wrote_it()
    {
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock))
        {
            for (var i = 0; i < 2000; i++)
            {
                journal.Append(Journals.Right(i % 321, Journals.Start.AddSeconds(i)));
            }
        }

        using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.Write))
        {
            file.Position = file.Length / 2 / 4096 * 4096;
            file.Write(new byte[4096]);
        }

        var other = InstanceLock.Share(FilePath);
        var schema = new CountingSchema(JournalSchema.Instance)
        {
            AfterFirstSalvage = () =>
            {
                Sql("INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round) VALUES ('2026-12-24T18:00:00.0000000Z', 0, 7, 'a', 'a', 1, 1, 0)");
                other.Dispose();
            },
        };

        var opening = StoreFileOpener.Open(new StoreFileOptions(Folder, SqliteJournal.FileName, schema) { Clock = _clock, DamagedWaitMilliseconds = 0 });
        opening.File?.Dispose();
        other.Dispose();

        // Read by key: the damaged page in the middle is never on the way to the last row.
        Assert.Equal("2026-12-24T18:00:00.0000000Z", Scalar("SELECT at FROM events WHERE id = (SELECT max(id) FROM events)"));
    }

    // Another instance plays on the damaged file: this one plays on a view of its answers in memory (its
    // settings beside them are no answers), and leaves the file as it is.
    [Fact]
    public void A_damaged_journal_in_use_elsewhere_gives_a_view_of_its_answers_its_settings_rows_left_out()
    {
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock))
        {
            for (var i = 0; i < 2000; i++)
            {
                journal.Append(Journals.Right(i % 321, Journals.Start.AddSeconds(i)));
            }

            journal.KeepSetting("theme", 2);
            journal.KeepTextSetting("deviceId", "0123456789abcdef");
        }

        using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.Write))
        {
            file.Position = file.Length / 2 / 4096 * 4096;
            file.Write(new byte[4096]);
        }

        using var other = InstanceLock.Share(FilePath);
        var before = DamagedStores.Snapshot(Folder).Where(e => !e.Key.EndsWith("-shm", StringComparison.Ordinal)).ToList();

        using var view = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock);

        Assert.IsType<MemoryJournal>(view);
        Assert.InRange(view.ReadAll().Count, 1900, 1999);
        Assert.All(view.ReadAll(), e => Assert.Equal(JournalEventKind.Answer, e.Kind));
        Assert.Contains("another Lexiquill has it open", _warnings.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, DamagedStores.Snapshot(Folder).Where(e => !e.Key.EndsWith("-shm", StringComparison.Ordinal)).ToList());
    }

    // A large journal closed cleanly opens without its whole check; when its figures must be rebuilt
    // (rows added by an older build), the rebuild meets the damage. The answers are saved even so, and
    // the next start sets the file aside with them.
    [Fact]
    public void Answers_are_saved_on_a_damaged_journal_whose_figures_cannot_be_rebuilt_and_kept_by_the_next_salvage()
    {
        Sql(VersionThree(20_000));
        using (var migrated = JournalOpener.Open(JournalFold.Instance, Folder, TextWriter.Null, _clock))
        {
            Assert.True(migrated.WaitForCommits(TimeSpan.FromSeconds(20)));
        }

        Sql("DELETE FROM summary");
        Overwrite("a page header overwritten");
        var played = Journals.Of("w17 r17 w40");
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock))
        {
            Assert.IsType<SqliteJournal>(journal);
            played.ForEach(journal.Append);
            Assert.True(journal.WaitForCommits(TimeSpan.FromSeconds(20)), journal.Problem);
            Assert.StartsWith("The history file is damaged; it will be repaired", journal.Problem, StringComparison.Ordinal);
        }

        using var salvaged = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock);
        Assert.Equal(played, salvaged.ReadAll().TakeLast(played.Count));
        Assert.Contains("and started a fresh journal with the", _warnings.ToString(), StringComparison.Ordinal);
    }

    private static string VersionThree(int rows) => $"""
        CREATE TABLE events(id INTEGER PRIMARY KEY, at TEXT NOT NULL, kind INTEGER NOT NULL, entry INTEGER NOT NULL,
            answer TEXT NOT NULL, chosen TEXT NOT NULL, right INTEGER NOT NULL, seconds REAL NOT NULL) STRICT;
        ALTER TABLE events ADD COLUMN round INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;
        WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {rows})
        INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round)
            SELECT strftime('%Y-%m-%dT%H:%M:%S.0000000Z', 1773478800 + i, 'unixepoch'), 0, i % 321, 'adamant', 'adamant', 1, 1.5, 0 FROM n;
        PRAGMA user_version = 3;
        """;

    // A few bytes of a leaf page of the events in the middle of the file: its header, or a row's cell
    // (its record header), so that a page reads as damaged or a row as not of its columns' kinds.
    private void Overwrite(string damage)
    {
        var length = new FileInfo(FilePath).Length;
        var page = length / 2 / 4096 * 4096;
        using var file = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite);
        if (damage == "a page header overwritten")
        {
            file.Position = page + 3;
            file.Write([0x7F, 0x31, 0x00, 0x02, 0xFF, 0xFF]);
            return;
        }

        // The cell pointer array starts 8 bytes into a leaf page; the first cell's record follows its pointer.
        var header = new byte[12];
        file.Position = page;
        file.ReadExactly(header);
        var cell = (header[8] << 8) | header[9];
        file.Position = page + cell + 3;
        file.Write([0xFF, 0xFF, 0xFF, 0xFF]);
    }

    private void Sql(string sql) => DamagedStores.Sql(FilePath, sql);

    private object? Scalar(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private sealed class CountingSchema(IStoreSchema inner) : IStoreSchema
    {
        public int Salvages { get; private set; }

        public Action? AfterFirstSalvage { get; init; }

        public string? Check(SqliteConnection connection) => inner.Check(connection);

        public void Create(SqliteConnection connection) => inner.Create(connection);

        public string? Salvage(SqliteConnection connection, ICollection<SalvagedRow> rows)
        {
            Salvages++;
            var lost = inner.Salvage(connection, rows);
            if (Salvages == 1)
            {
                AfterFirstSalvage?.Invoke();
            }

            return lost;
        }
    }
}
