/*
 * Gives the journal records, figures and followers that make something throw, and checks that the
 * trouble stays with the one at fault while later writes are committed. Bad records come from
 * Poison; refusals by SQLite itself come from triggers that a test adds to the file over its own
 * connection. The tests then compare the rows kept, the Progress counters and the warning lines.
 * The device log test runs the same idea end to end, with separate game processes that share a
 * data folder and a sync folder.
 */
using System.Text.Json;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Sync;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Journal;

/// <summary>
/// A record the journal cannot keep (its statements or the figures' fold throw on it) never leaves the
/// journal unwritable: another device's record is refused with one line naming the device and number,
/// the rest of its batch and every later write are committed; an own move that cannot be kept is said lost.
/// </summary>
public sealed class JournalPoisonTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const string Other = "0123456789abcdef";

    private readonly TempFolder _temp = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each name must have a case in Poison, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Poisons => ["no answer", "no chosen", "latest time", "earliest time", "unknown kind", "unknown round", "huge seconds"];

    /// <summary>
    /// The copy keeps its origin and sequence, so a refusal can still name the device and record.
    /// The null-forgiving mark quiets the compiler alone; the property really is null.
    /// </summary>
    private static JournalEvent Poison(string name, JournalEvent e) => name switch
    {
        "no answer" => e with { Answer = null! },
        "no chosen" => e with { Chosen = null! },
        "latest time" => e with { At = DateTimeOffset.MaxValue },
        "earliest time" => e with { At = DateTimeOffset.MinValue },
        "unknown kind" => e with { Kind = (JournalEventKind)99 },
        "unknown round" => e with { Round = (QuestionRound)99 },
        "huge seconds" => e with { Seconds = double.MaxValue },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Poisons))]
    public void A_merged_record_that_cannot_be_kept_is_refused_and_every_later_write_commits(string poison)
    {
        var merged = Enumerable.Range(1, 20).Select(i => Journals.Right(i, Journals.Start.AddMinutes(i)) with { Origin = Other, Sequence = i }).ToList();
        // Index 9 holds sequence 10, which is why the checks below leave out index 9 and look for
        // "record 10".
        merged[9] = Poison(poison, merged[9]);
        var own = Journals.Wrong(3, Journals.Start.AddDays(1));
        var warnings = new StringWriter();
        using (var journal = Open(warnings))
        {
            journal.AppendInOrder(merged);
            // Queued behind the poisoned batch, so it is committed only if the writer gets past
            // the bad record.
            journal.Append(own);
            Assert.True(journal.WaitForCommits(Patience));
            // Appended once the first writes are through, to show that the writer still works
            // after meeting the poison and not merely that it emptied its queue.
            journal.Append(own with { At = own.At.AddMinutes(1) });
            Assert.True(journal.WaitForCommits(Patience));
            Assert.False(journal.Progress.Refused);
            // Lost stays at zero because the bad record is another device's; an own move that
            // cannot be kept does count, as the next test shows.
            Assert.Equal(0, journal.Progress.Lost);
            Assert.True(StoreClosing.Finish(journal, TextWriter.Null));
        }

        // A new journal on the same folder shows that the rows are in the file and not just in the
        // first one's memory.
        using (var reopened = Open(TextWriter.Null))
        {
            var kept = reopened.ReadAll();
            Assert.Contains(own, kept);
            Assert.Contains(own with { At = own.At.AddMinutes(1) }, kept);
            // Every good record of the batch is kept; the poison, where it could not be kept, is said once at most.
            Assert.All(merged.Where((_, i) => i != 9), e => Assert.Contains(e, kept));
            var refused = warnings.ToString().Split('\n').Count(l => l.Contains($"record 10 of device {Other}", StringComparison.Ordinal));
            Assert.InRange(refused, 0, 1);
        }

        var output = new StringWriter();
        var errors = new StringWriter();
        // If the poison was kept, the stats command must still be able to fold it: it has to exit
        // with 0 and print JSON.
        Assert.Equal(0, StatsCommand.Run(["--data-dir", _temp.Path, "--json", "--words"], output, errors, _clock));
        Assert.StartsWith("{", output.ToString().TrimStart(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_own_move_that_cannot_be_kept_is_said_lost_and_the_moves_after_it_are_kept()
    {
        var warnings = new StringWriter();
        var after = Journals.Right(5, Journals.Start.AddMinutes(2));
        using var journal = Open(warnings);
        // No origin is set, so this counts as the installation's own move.
        journal.Append(Journals.Right(4, Journals.Start.AddMinutes(1)) with { Answer = null! });
        journal.Append(after);
        Assert.True(journal.WaitForCommits(Patience));
        Assert.Equal(1, journal.Progress.Lost);
        Assert.Contains(after, journal.ReadAll());

        var errors = new StringWriter();
        // Finish returns false and writes the loss to the given writer, where it returned true for
        // a refused record of another device.
        Assert.False(StoreClosing.Finish(journal, errors));
        Assert.Contains("could not be saved and is lost", errors.ToString(), StringComparison.Ordinal);
        // The move after the bad one was committed, yet the problem stays: a later success does
        // not bring back what was lost.
        Assert.NotNull(journal.Problem);
    }

    [Fact]
    public void Figures_that_cannot_be_rebuilt_are_said_once_and_the_moves_are_still_kept()
    {
        // A first session creates the file with its tables and one row, and closes before the
        // trigger is put in.
        using (var journal = Open(TextWriter.Null))
        {
            journal.Append(Journals.Right(3, Journals.Start));
            Assert.True(journal.WaitForCommits(Patience));
        }

        // The file refuses the figures' rows (a constraint of its own), and they are out of date: the rebuild throws.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(_temp.Path, SqliteJournal.FileName)};Pooling=False"))
        {
            connection.Open();
            using var refuse = connection.CreateCommand();
            // Both statements are needed. The trigger makes an insert into summary_quarters abort,
            // and without its 'through' row the summary no longer passes for current, so the
            // journal tries to rebuild it and meets the trigger.
            refuse.CommandText = "CREATE TRIGGER refuse_figures BEFORE INSERT ON summary_quarters BEGIN SELECT RAISE(ABORT, 'refused figures'); END; " +
                                 "DELETE FROM summary WHERE key = 'through'";
            refuse.ExecuteNonQuery();
        }

        var warnings = new StringWriter();
        var own = Journals.Wrong(4, Journals.Start.AddMinutes(5));
        using var reopened = Open(warnings);
        reopened.Append(own);
        Assert.True(reopened.WaitForCommits(Patience));
        // A second round of writing gives the warning a chance to be repeated; the check below
        // allows it a single line.
        reopened.Append(own with { At = own.At.AddMinutes(1) });
        Assert.True(reopened.WaitForCommits(Patience));
        Assert.Equal(0, reopened.Progress.Lost);
        // One row from the first session and two from this one, read from the file itself.
        Assert.Equal(3, JournalFile.Read(reopened.Path).Count);
        Assert.Single(warnings.ToString().Split('\n'), l => l.Contains("figures could not be rebuilt", StringComparison.Ordinal));
        Assert.True(StoreClosing.Finish(reopened, TextWriter.Null));
    }

    [Fact]
    public void A_follower_that_throws_on_a_record_does_not_stop_the_journal_and_is_told_afresh()
    {
        var follower = new ThrowingFollower();
        var warnings = new StringWriter();
        var merged = Enumerable.Range(1, 5).Select(i => Journals.Right(i, Journals.Start.AddMinutes(i)) with { Origin = Other, Sequence = i }).ToList();
        var own = Journals.Wrong(3, Journals.Start.AddDays(1));
        using var journal = Open(warnings);
        // Following comes before the appends, so the follower is already listening when the first
        // rows are told. That throw must lead to a further reload on top of the first.
        journal.Follow(follower);
        journal.AppendInOrder(merged);
        journal.Append(own);
        Assert.True(journal.WaitForCommits(Patience));
        journal.Append(own with { At = own.At.AddMinutes(1) });
        Assert.True(journal.WaitForCommits(Patience));

        // Five merged and two own: the journal keeps the rows whose telling threw.
        Assert.Equal(7, journal.ReadAll().Count);
        Assert.True(StoreClosing.Finish(journal, TextWriter.Null));
        Assert.Single(warnings.ToString().Split('\n'), l => l.Contains("could not take a record", StringComparison.Ordinal));
        // Told the whole journal afresh after the throw: the reload after the first one holds the merged records.
        Assert.True(follower.Reloads >= 2);
    }

    [Fact]
    public async Task A_device_log_line_whose_row_the_file_refuses_does_not_stop_lexiquill_sync_nor_the_games_after_it()
    {
        // Home, data and sync folders all lie under the temporary folder, so the processes work on
        // nothing else and Dispose clears up after them.
        var home = Path.Combine(_temp.Path, "home");
        var data = Path.Combine(_temp.Path, "data");
        var folder = Path.Combine(_temp.Path, "Sync");
        Directory.CreateDirectory(folder);
        // Sets up the data folder with a short game and names the sync folder. The runs below do
        // not pass --sync-dir, so they depend on this one having stored it.
        var setUp = await GameProcess.Run(home, "--autoplay", "5", "--seed", "1", "--data-dir", data, "--sync-dir", folder);
        Assert.Equal(0, setUp.ExitCode);
        var journalFile = Path.Combine(data, SqliteJournal.FileName);
        // The rows of this installation before the merge, to compare with the count after the
        // later game.
        var before = JournalFile.Read(journalFile).Count;
        Assert.True(before > 0);

        // The file itself refuses one row (a constraint of its own on X's second record): a row-level fault.
        using (var connection = new SqliteConnection($"Data Source={journalFile};Pooling=False"))
        {
            connection.Open();
            using var trigger = connection.CreateCommand();
            // RAISE(ABORT) undoes the one insert and leaves the transaction open, so the rows
            // around it can still be committed.
            trigger.CommandText = $"CREATE TRIGGER refuse_one BEFORE INSERT ON events WHEN NEW.origin = '{X}' AND NEW.seq = 2 BEGIN SELECT RAISE(ABORT, 'refused row'); END";
            trigger.ExecuteNonQuery();
        }

        // The refused record stands between two good ones, so both the row before it and the row
        // after it are put to the test.
        File.WriteAllLines(Path.Combine(folder, Synchroniser.FolderName, X + ".log"),
            [DeviceLogFormat.Write(Right(1, 10)), DeviceLogFormat.Write(Right(2, 11, 1)), DeviceLogFormat.Write(Right(3, 12, 2))]);

        var merged = await GameProcess.Run(home, "sync", "--data-dir", data);
        Assert.Equal(0, merged.ExitCode);
        // The device and record are named in exactly one line, which must also carry the trigger's
        // own message as the reason.
        var refusal = Assert.Single(merged.ErrorLines, l => l.Contains($"record 2 of device {X}", StringComparison.Ordinal));
        Assert.Contains("refused row", refusal, StringComparison.Ordinal);
        Assert.DoesNotContain("lost", merged.Errors, StringComparison.Ordinal);

        // The trigger and the device's log are both still in place, so this game plays with the
        // cause of the refusal present.
        var played = await GameProcess.Run(home, "--autoplay", "20", "--seed", "2", "--data-dir", data);
        Assert.Equal(0, played.ExitCode);
        Assert.DoesNotContain("lost", played.Errors, StringComparison.Ordinal);

        // The game's answers after the refusal are kept, and X's other two records.
        var kept = JournalFile.Read(journalFile);
        // Rows without an origin count here too, since null differs from X.
        var own = kept.Count(e => e.Origin != X);
        Assert.True(own > before, $"{own} rows of this installation after the game, {before} before it");
        Assert.Equal([1L, 3L], kept.Where(e => e.Origin == X).Select(e => e.Sequence).Order());

        var stats = await GameProcess.Run(home, "stats", "--data-dir", data, "--json", "--words");
        Assert.Equal((0, ""), (stats.ExitCode, stats.Errors));
        // The figures must agree with the file: the own answers and the other device's two kept
        // records. No Reset is made in these runs, so own rows can be counted as answers.
        Assert.Equal(own + 2, JsonDocument.Parse(stats.Output).RootElement.GetProperty("all_time").GetProperty("answers").GetInt32());
    }

    // Throws on the first list of answers it is told of, as a view's fold would on a record it cannot take.
    private sealed class ThrowingFollower : IJournalFollower
    {
        /// <summary>
        /// Set before the throw, so the follower throws once and takes the later rows. Throwing
        /// each time would bring more than the single warning the test expects.
        /// </summary>
        private bool _thrown;

        public int Reloads { get; private set; }

        public IJournalDigest NewDigest() => new JournalDigest(Lexiquill.Quiz.WordList.Entries, TimeZoneInfo.Utc);

        public void Reload(IJournalDigest digest) => Reloads++;

        public void Appended(IReadOnlyList<JournalEvent> entries)
        {
            if (!_thrown)
            {
                _thrown = true;
                throw new ArgumentOutOfRangeException(nameof(entries), "a record this view cannot take");
            }
        }

        public void Erased()
        {
        }
    }

    /// <summary>
    /// The caller passes the writer, so a test can keep the messages of a set-up or second opening
    /// out of the lines it counts.
    /// </summary>
    private SqliteJournal Open(TextWriter warnings) => Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, _temp.Path, warnings, _clock));
}
