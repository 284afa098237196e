/*
 * Exercises the SQLite journal against real files in a temporary folder: what survives a
 * reopening, how older and newer schemas are met, what becomes of a damaged file, and how a second
 * writer or a lock held elsewhere is handled. A test sets up the file with raw SQL, DamagedStores
 * or the journal itself, opens it through JournalOpener, then compares what the journal reads
 * back, what the file holds and what was written to the warnings. Appends are queued and written
 * in the background, so a test waits for the commits or disposes the journal before it relies on
 * the file.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Tests.Engine;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Journal;

/// <summary>The journal's file: what it keeps, its schema versions, and places it cannot use.</summary>
public sealed class JournalFileTests : IDisposable
{
    /// <summary>
    /// Until measures this limit in real time, not on the manual clock, so a stuck writer fails a
    /// test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempFolder _temp = new();
    /// <summary>
    /// The damage test spells this instant out in the suffix of the file moved aside, so the two
    /// must change together.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));
    /// <summary>
    /// Shared by the openings within one test, so an empty text after a reopening says that neither
    /// opening warned. xUnit makes a new instance of the class for each test, so nothing carries
    /// over.
    /// </summary>
    private readonly StringWriter _warnings = new();

    private string Folder => _temp.Path;

    private string FilePath => Path.Combine(Folder, SqliteJournal.FileName);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Appended_rows_and_erases_are_kept_in_order_across_a_reopening()
    {
        var rows = Journals.Of("w17 r17 R w40 w3");
        using (var journal = Open())
        {
            // This row comes before the erase and must not come back: the expected list starts
            // with the first row appended after it.
            journal.Append(Journals.Right(99, Journals.Start));
            journal.Erase();
            rows.ForEach(journal.Append);

            // Read back at once: what is still queued is served with what is on disk.
            Assert.Equal(rows, journal.ReadAll());
            Assert.True(journal.WaitForCommits(Patience));
        }

        using var reopened = Open();
        Assert.Equal(rows, reopened.ReadAll());
        Assert.Equal("", _warnings.ToString());
        // Reads the file directly while the journal still has it open, so the order is checked on
        // disk as well as through ReadAll.
        Assert.Equal(rows, JournalFile.Read(FilePath));
    }

    [Fact]
    public void A_file_of_the_first_schema_is_migrated_with_its_rows()
    {
        // This table has no column for the round, and user_version 1 marks its schema. The second
        // row is a Reset: kind 1, entry -1 and empty texts.
        Sql("""
            CREATE TABLE events(id INTEGER PRIMARY KEY, at TEXT NOT NULL, kind INTEGER NOT NULL, entry INTEGER NOT NULL,
                answer TEXT NOT NULL, chosen TEXT NOT NULL, right INTEGER NOT NULL, seconds REAL NOT NULL) STRICT;
            INSERT INTO events(at, kind, entry, answer, chosen, right, seconds) VALUES
                ('2026-03-14T09:00:00.0000000Z', 0, 17, 'adamant', 'cavil', 0, 2.5),
                ('2026-03-14T09:01:00.0000000Z', 1, -1, '', '', 0, 0);
            PRAGMA user_version = 1;
            """);
        // The old schema can be read before any journal has migrated it.
        Assert.Equal(2, JournalFile.Read(FilePath).Count);

        using var journal = Open();

        // The migrated answer, which had no round stored, comes back as a Quiz answer, and the row
        // stamped one minute later comes back as a Reset.
        Assert.Equal(
            [
                JournalEvent.Answered(Journals.Start, 17, "adamant", "cavil", false, 2.5, QuestionRound.Quiz),
                JournalEvent.ResetAt(Journals.Start.AddMinutes(1)),
            ],
            journal.ReadAll());
        // SQLite integers are returned as long inside an object, so the cast gives both sides the
        // same type.
        Assert.Equal((long)JournalSchema.Current, Scalar("PRAGMA user_version"));
        Assert.Equal("", _warnings.ToString());
    }

    [Fact]
    public void A_file_of_a_newer_schema_is_left_as_it_is_and_the_game_plays_without_a_journal()
    {
        Sql("CREATE TABLE events(id INTEGER PRIMARY KEY, mood TEXT); INSERT INTO events(mood) VALUES ('keen'); PRAGMA user_version = 9;");
        // The snapshot covers the folder, so a file added beside the database would fail the
        // comparison as surely as a changed byte.
        var before = DamagedStores.Snapshot(Folder);

        var journal = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock);
        journal.Append(Journals.Right(1, Journals.Start));
        // Disposed before the second snapshot, so anything the append or the close might write
        // would show in it.
        journal.Dispose();

        Assert.IsType<MemoryJournal>(journal);
        Assert.NotNull(journal.Problem);
        Assert.Equal(before, DamagedStores.Snapshot(Folder));
        Assert.Matches(@"^Journal: .*journal\.db is from a newer version of Lexiquill \(its schema is version 9; .*\); left it as it is and playing without a journal\.\n$",
            _warnings.ToString().ReplaceLineEndings("\n"));
        Assert.Throws<JournalTooNewException>(() => JournalFile.Read(FilePath));
    }

    // The shared-memory index is SQLite's scratch space, rebuilt from the WAL; the database and its WAL are what count.
    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("garbage bytes with WAL and shared memory files")]
    [InlineData("a truncated store")]
    [InlineData("another program's database")]
    public void A_damaged_file_is_moved_aside_byte_for_byte_and_a_fresh_journal_started(string damage)
    {
        Assert.True(DamagedStores.TryMake(damage, FilePath));
        var before = Content(Folder);

        // There is no wait for commits here: disposing the journal at the end of the block is what
        // must bring the row into the file for the last check.
        using (var journal = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock))
        {
            Assert.IsType<SqliteJournal>(journal);
            Assert.Empty(journal.ReadAll());
            journal.Append(Journals.Right(1, Journals.Start));
        }

        var aside = FilePath + ".damaged-20260314T093000Z";
        // The suffix goes in right after the database's name, so the WAL moves along with its
        // database: journal.db-wal is expected as journal.db.damaged-20260314T093000Z-wal, with
        // the same bytes.
        Assert.Equal(before.ToDictionary(e => e.Key.Replace(SqliteJournal.FileName, SqliteJournal.FileName + ".damaged-20260314T093000Z", StringComparison.Ordinal), e => e.Value),
            Content(Folder).Where(e => e.Key.Contains(".damaged-", StringComparison.Ordinal)).ToDictionary());
        Assert.Matches($"^Journal: {FilePath} was damaged \\(.+\\); moved it to {aside} and started a fresh journal\\.\n$",
            _warnings.ToString().ReplaceLineEndings("\n"));
        Assert.Single(JournalFile.Read(FilePath));
    }

    [Fact]
    public void A_damaged_file_that_another_instance_has_open_is_left_alone()
    {
        using var first = Open();
        for (var i = 0; i < 400; i++)
        {
            // 400 rows of at least 100 characters make over 40,000 bytes, enough for the file to
            // reach past the region zeroed below. The remainder keeps entries within 0 to 320, so
            // row 321 uses entry 0 again.
            first.Append(Journals.Right(i % 321, Journals.Start) with { Chosen = new string('x', 100) });
        }

        Assert.True(first.WaitForCommits(Patience));
        // The rows into the file itself, as the writer does once writes pause, so the damage below hits them.
        using (var checkpoint = new SqliteConnection($"Data Source={FilePath};Pooling=false"))
        {
            checkpoint.Open();
            using var command = checkpoint.CreateCommand();
            // SQLite reads a page from the WAL while a newer copy is there, which would hide the
            // damage. TRUNCATE copies the pages into the database and empties the WAL.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
        }

        // The first journal still has the file open, so this handle has to allow others to read
        // and write.
        using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // Zeros bytes 8,192 to 12,287. The database header at the start stays intact, so the
            // file still looks like SQLite's.
            file.Position = 8192;
            file.Write(new byte[4096]);
        }

        var before = Content(Folder);
        using var second = JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock);

        // The first journal stays open to the end of the test, so moving the file aside would take
        // it from under a running instance. The second falls back to memory instead.
        Assert.IsType<MemoryJournal>(second);
        Assert.Contains("another Lexiquill has it open", _warnings.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, Content(Folder));
    }

    [Fact]
    public async Task A_write_refused_while_another_program_holds_the_file_is_kept_and_committed_once_it_lets_go()
    {
        // The writer's patience is read on a manual clock; each try still waits out SQLite's own busy timeout.
        var clock = new TimerClock(_clock.Now);
        using var journal = Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, Folder, _warnings, clock));
        // Without pooling, disposing the connection really closes its handle on the file.
        using var other = new SqliteConnection($"Data Source={FilePath};Pooling=false");
        other.Open();
        // A transaction that is not deferred takes the write lock at once; a deferred one would
        // hold nothing until its first write.
        using (var hold = other.BeginTransaction(deferred: false))
        {
            journal.Append(Journals.Wrong(5, Journals.Start));
            await Until(() => journal.Progress.Refused, "the write was never refused");
            // The clock has not moved since the refusal, so a single refused try must not yet be
            // reported as a problem.
            Assert.Null(journal.Problem);

            // A lock is waited out quietly for two seconds of the clock before the journal says it is not saving.
            var stepped = TimeSpan.Zero;
            // The problem is looked for before each step, so the sum holds the steps taken before
            // it was seen. Eight steps make exactly 2 s and would fail the check below; nine make
            // 2.25 s and pass.
            await Until(() =>
            {
                if (journal.Problem is not null)
                {
                    return true;
                }

                clock.Advance(TimeSpan.FromMilliseconds(250));
                stepped += TimeSpan.FromMilliseconds(250);
                return false;
            }, "the journal never said it is not saving");
            Assert.True(stepped > TimeSpan.FromSeconds(2), $"said after {stepped.TotalSeconds} s of the clock");
            Assert.Matches("^History is not being saved: .*; retrying$", journal.Problem);
            // The refused row is still queued and is served from there.
            Assert.Single(journal.ReadAll());
            hold.Rollback();
        }

        // The next try, a quarter of a second of the clock on, commits.
        await Until(() =>
        {
            // Each poll moves the clock on so that the retry falls due, and the wait of zero asks
            // without blocking.
            clock.Advance(TimeSpan.FromMilliseconds(250));
            return journal.WaitForCommits(TimeSpan.Zero);
        }, "the write was not committed once the lock went");
        Assert.Null(journal.Problem);
        Assert.Single(JournalFile.Read(FilePath));
        Assert.Contains("history is being saved again", _warnings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls every 20 ms. The condition runs once per poll and may have effects, as the callers
    /// here advance the clock in it. The delay does not take the token, so running out of time
    /// fails with the given message and not with a cancellation.
    /// </summary>
    private static async Task Until(Func<bool> done, string what)
    {
        using var patience = new CancellationTokenSource(Patience);
        while (!done())
        {
            Assert.False(patience.IsCancellationRequested, what);
            await Task.Delay(20, CancellationToken.None);
        }
    }

    [Fact]
    public void Two_journals_on_one_file_appending_at_once_lose_nothing_and_keep_each_ones_order()
    {
        using var first = Open();
        using var second = Open();

        Parallel.For(0, 2, side =>
        {
            var journal = side == 0 ? first : second;
            for (var i = 0; i < 300; i++)
            {
                // How the two writers interleave cannot be foretold, so each row carries its side
                // and number, such as "1:42", to be sorted out afterwards.
                journal.Append(Journals.Right(i, Journals.Start.AddSeconds(i)) with { Chosen = $"{side}:{i}" });
            }
        });
        Assert.True(first.WaitForCommits(Patience) && second.WaitForCommits(Patience));

        var rows = JournalFile.Read(FilePath);
        foreach (var side in new[] { "0:", "1:" })
        {
            // Comparing with 0 to 299 in sequence catches a lost, a repeated and a misplaced row
            // in one check.
            Assert.Equal(Enumerable.Range(0, 300), rows.Where(r => r.Chosen.StartsWith(side, StringComparison.Ordinal)).Select(r => r.Entry));
        }

        // A journal also reads the rows the other one wrote: 2 times 300.
        Assert.Equal(600, first.ReadAll().Count);
    }

    private static Dictionary<string, byte[]?> Content(string folder) =>
        DamagedStores.Snapshot(folder).Where(e => !e.Key.EndsWith("-shm", StringComparison.Ordinal)).ToDictionary();

    /// <summary>
    /// The type check makes a fall back to the memory journal fail at the opening, not in some
    /// later assertion.
    /// </summary>
    private SqliteJournal Open() => Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, Folder, _warnings, _clock));

    private void Sql(string sql) => DamagedStores.Sql(FilePath, sql);

    private object? Scalar(string sql) => DamagedStores.Scalar(FilePath, sql);
}
