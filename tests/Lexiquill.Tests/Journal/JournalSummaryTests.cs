/*
 * Checks that the summary stored in the journal's file gives the same digest as folding the events
 * one by one. Expected values come from JournalDigest.Of or JournalMemory.Of over the shared
 * History; actual ones come from FromSummary, from Read, from the stats command or from a
 * follower. Described turns a digest into text so that two can be compared whole. Commits and
 * followers lag behind the calls that cause them, so a test waits for commits or closes the
 * journal before it looks at the file, and polls a follower with Eventually.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;
using Lexiquill.Quiz;
using Lexiquill.Tests.Learning;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Journal;

/// <summary>
/// The summary kept beside the journal's events: it gives what the events give, it is kept in step as
/// events are appended, Reset and erased (by one instance or two), and a file without one (any earlier
/// version, or one whose summary does not match its events) is read from its events and brought up to
/// date by the game.
/// </summary>
public sealed class JournalSummaryTests : IDisposable
{
    /// <summary>
    /// An upper limit for waits that end as soon as their condition holds, so a passing run does
    /// not spend it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // Answers over several days, a Reset, a lapse after a long gap, and a word no longer in the list.
    private static readonly List<JournalEvent> History =
    [
        .. Journals.Of("r1 w2 r2 w17 w40 r40 r3"),
        .. Journals.Of("r1 r2 w3 r17").Select(e => e with { At = e.At.AddDays(1) }),
        JournalEvent.ResetAt(Journals.Start.AddDays(2)),
        Typed(3, 10),
        Typed(3, 30),
        .. Journals.Of("w1 r40 w5").Select(e => e with { At = e.At.AddDays(40) }),
        Journals.Wrong(9, Journals.Start.AddDays(41)) with { Answer = "no-such-word" },
        // Merged from another machine after the rest: given before entry 17's and 3's latest answers.
        Typed(17, 20),
        Typed(3, 20),
    ];

    /// <summary>
    /// A right answer in the review round, given a number of days after Journals.Start; the day,
    /// not the place in the list, says when it was given.
    /// </summary>
    private static JournalEvent Typed(int entry, int day) =>
        Journals.Right(entry, Journals.Start.AddDays(day)) with { Round = QuestionRound.Review };

    private readonly TempFolder _temp = new();
    /// <summary>
    /// One day after the latest event of History, which is on day 41, so no answer lies in the
    /// future when due and known words are worked out.
    /// </summary>
    private readonly ManualClock _clock = new(Journals.Start.AddDays(42));

    private string FilePath => Path.Combine(_temp.Path, SqliteJournal.FileName);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_summary_kept_while_appending_gives_what_the_events_give_through_resets_erases_and_two_instances()
    {
        using (var first = Open())
        using (var second = Open())
        {
            History.Take(5).ToList().ForEach(first.Append);
            // The wait fixes the order of the rows: the other instance appends only once these are
            // in the file.
            Assert.True(first.WaitForCommits(Patience));
            // These seven end with the Reset, the twelfth event, so the first instance has to go
            // on from a summary that the other one changed and reset.
            History.Skip(5).Take(7).ToList().ForEach(second.Append);
            Assert.True(second.WaitForCommits(Patience));
            History.Skip(12).ToList().ForEach(first.Append);
            Assert.True(first.WaitForCommits(Patience));
        }

        Assert.Equal(Described(JournalDigest.Of(History, WordList.Entries, TimeZoneInfo.Utc)), Described(FromSummary()));

        using (var journal = Open())
        {
            // The appends follow without a wait, so the erase must take effect before them and
            // leave just these three events.
            journal.Erase();
            History.Take(3).ToList().ForEach(journal.Append);
            Assert.True(journal.WaitForCommits(Patience));
        }

        Assert.Equal(Described(JournalDigest.Of(History.Take(3), WordList.Entries, TimeZoneInfo.Utc)), Described(FromSummary()));
    }

    // Rows put in by hand (as a salvage or an older tool would) leave the summary behind the events; a
    // summary made by another version of the memory model, or over another word list, is no longer right.
    [Theory]
    [InlineData("rows it does not hold")]
    [InlineData("another version of the model")]
    [InlineData("another word list")]
    public void A_summary_that_does_not_match_is_not_read_and_the_game_rebuilds_it(string mismatch)
    {
        // No wait for commits is needed here: closing the journal writes what is still queued, and
        // the expected values below count on all six events being in the file.
        using (var journal = Open())
        {
            History.Take(6).ToList().ForEach(journal.Append);
        }

        // The first case adds the remaining events straight to the events table, leaving the
        // summary at six. The other two leave the events alone and raise a number stored in the
        // summary by one, so it no longer equals what the program expects.
        Sql(mismatch switch
        {
            "rows it does not hold" => string.Join(";", History.Skip(6).Select(Insert)),
            "another version of the model" => "UPDATE summary SET value = value + 1 WHERE key = 'model'",
            _ => "UPDATE summary SET value = value + 1 WHERE key = 'words'",
        });
        var events = mismatch == "rows it does not hold" ? History : History.Take(6);
        var expected = Described(JournalDigest.Of(events, WordList.Entries, TimeZoneInfo.Utc));
        // Both reads must come before the journal is opened again, as opening it rebuilds the
        // summary. The null shows that the stale summary is refused, and the next line that the
        // events still give the right digest.
        Assert.Null(FromSummary());
        Assert.Equal(expected, Described(Read()));

        // Nothing is appended: opening the journal is enough to start the rebuild, and the wait
        // lets it reach the file.
        using (var journal = Open())
        {
            Assert.True(journal.WaitForCommits(Patience));
        }

        Assert.Equal(expected, Described(FromSummary()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_file_of_every_earlier_version_is_read_by_stats_unchanged_and_migrated_once_by_the_game(int version)
    {
        // Builds the tables a version had: 1 has events without a round, 2 adds the round, 3 the
        // settings and 4 the summary's tables. For version 4 the rows go in by plain SQL, so
        // nothing here brings its summary in step with them.
        var round = version >= 2 ? ", round INTEGER NOT NULL DEFAULT 0" : "";
        var settings = (version >= 3 ? "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;" : "") +
                       (version >= 4 ? JournalSummary.Tables + ";" : "");
        Sql($"""
            CREATE TABLE events(id INTEGER PRIMARY KEY, at TEXT NOT NULL, kind INTEGER NOT NULL, entry INTEGER NOT NULL,
                answer TEXT NOT NULL, chosen TEXT NOT NULL, right INTEGER NOT NULL, seconds REAL NOT NULL{round}) STRICT;
            {settings}
            {string.Join(";", History.Select(e => Insert(e, round: version >= 2)))};
            PRAGMA user_version = {version};
            """);
        // Taken before the stats run and compared after it, since reading an old file must not
        // migrate it or otherwise change the folder.
        var before = DamagedStores.Snapshot(_temp.Path);
        // Version 1 has nowhere to store a round, so the review answers of History are expected
        // back as quiz answers.
        var history = version >= 2 ? History : [.. History.Select(e => e with { Round = QuestionRound.Quiz })];
        var expected = JournalDigest.Of(history, WordList.Entries, _clock.LocalTimeZone).Snapshot();

        var json = Stats("--json", "--words");

        Assert.Equal(before, DamagedStores.Snapshot(_temp.Path));
        Assert.Equal(Json(expected), json);
        // The expected JSON is made by the program's own formatter, so the number of words is also
        // checked against the digest, in case both texts lack the same words.
        Assert.Equal(expected.Memory.Words.Count, JsonDocument.Parse(json).RootElement.GetProperty("words").GetArrayLength());

        using (var journal = Open())
        {
            Assert.True(journal.WaitForCommits(Patience));
        }

        Assert.Equal(Described(expected), Described(FromSummary()));
        // The same output as before the migration shows that reading from the summary and reading
        // from the old events agree.
        Assert.Equal(json, Stats("--json", "--words"));
    }

    [Fact]
    public void Stats_prints_due_and_known_words_and_each_words_memory()
    {
        using (var journal = Open())
        {
            History.ForEach(journal.Append);
        }

        var now = _clock.GetUtcNow();
        var memory = JournalDigest.Of(History, WordList.Entries, TimeZoneInfo.Utc).Snapshot().Memory;
        using var json = JsonDocument.Parse(Stats("--json", "--words"));
        var root = json.RootElement;
        Assert.Equal((memory.DueAt(now), memory.DueAt(now), memory.KnownAt(now)),
            (root.GetProperty("due_now").GetInt32(), root.GetProperty("review_today").GetInt32(), root.GetProperty("known").GetInt32()));
        // Keeps the comparisons from passing on trivial numbers: some words are due, some are
        // known, and not all of them are known.
        Assert.True(memory.DueAt(now) > 0 && memory.KnownAt(now) > 0 && memory.KnownAt(now) < memory.Words.Count);
        // Compares the order of the words as well as which ones are listed.
        Assert.Equal(memory.Words.Select(m => m.Entry), root.GetProperty("words").EnumerateArray().Select(w => w.GetProperty("entry").GetInt32()));
        foreach (var w in root.GetProperty("words").EnumerateArray())
        {
            var m = memory.Of(w.GetProperty("entry").GetInt32())!.Value;
            Assert.Equal(WordList.Entries[m.Entry].Word, w.GetProperty("word").GetString());
            Assert.Equal(m.Stability, w.GetProperty("stability").GetDouble(), 1e-9);
            Assert.Equal(m.Difficulty, w.GetProperty("difficulty").GetDouble(), 1e-9);
            Assert.Equal(m.RetrievabilityAt(now), w.GetProperty("retrievability").GetDouble(), 1e-9);
            Assert.Equal(m.IsKnownAt(now), w.GetProperty("known").GetBoolean());
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", w.GetProperty("due").GetString());
            // The text carries only three decimals of a second, so the exact due time can be up to
            // a millisecond away.
            Assert.Equal(m.Due, DateTimeOffset.Parse(w.GetProperty("due").GetString()!, CultureInfo.InvariantCulture), TimeSpan.FromMilliseconds(1));
        }

        Assert.False(JsonDocument.Parse(Stats("--json")).RootElement.TryGetProperty("words", out _));
        var text = Stats("--words");
        Assert.Contains(string.Create(CultureInfo.InvariantCulture,
            $"Memory: {memory.DueAt(now)} of {memory.Words.Count} answered words due now, {memory.DueAt(now)} in today's review, {memory.KnownAt(now)} known"),
            text, StringComparison.Ordinal);
        Assert.Equal(memory.Words.Count, text.Split('\n').Count(l => l.StartsWith("  ", StringComparison.Ordinal) && l.Contains(", due ", StringComparison.Ordinal)));
        Assert.Contains("--words", Stats("--help"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_follower_hears_of_its_own_appends_at_once_and_of_another_instances_when_refreshed()
    {
        using var first = Open();
        using var second = Open();
        var memory = new JournalMemory(WordList.Entries, TimeZoneInfo.Utc);
        first.Follow(memory);
        first.Append(Journals.Right(1, Journals.Start));
        Eventually(() => memory.Current.Of(1) is not null);

        second.Append(Journals.Wrong(2, Journals.Start.AddMinutes(1)));
        // The other instance's row must be in the file before the refresh, which would otherwise
        // find nothing new.
        Assert.True(second.WaitForCommits(Patience));
        first.Refresh();
        Eventually(() => memory.Current.Of(2) is not null);
        // Entry 1 was answered right, so only the other instance's wrong answer to entry 2 counts
        // as missed.
        Assert.Equal([2], memory.History.Missed.Select(m => m.Entry));

        // Its own next commit brings in what the other wrote before it too.
        second.Append(Journals.Wrong(3, Journals.Start.AddMinutes(2)));
        Assert.True(second.WaitForCommits(Patience));
        first.Append(Journals.Right(2, Journals.Start.AddMinutes(3)));
        // The right answer takes entry 2 off the missed list and the other instance's wrong answer
        // puts 3 on it. Exactly [3] therefore needs both commits.
        Eventually(() => memory.History.Missed.Select(m => m.Entry).SequenceEqual([3]));
    }

    // A follower that starts from the file's summary holds no answers to fold again: an answer merged
    // after a Reset but given before its word's latest has it told the journal afresh.
    [Fact]
    public void A_follower_started_from_the_summary_folds_an_answer_given_before_its_words_latest_in_time_order()
    {
        var before = History.Take(History.Count - 2).ToList();
        using (var journal = Open())
        {
            before.ForEach(journal.Append);
            Assert.True(journal.WaitForCommits(Patience));
        }

        using var reopened = Open();
        var memory = new JournalMemory(WordList.Entries, TimeZoneInfo.Utc);
        reopened.Follow(memory);
        // The follower must have its start from the file before the late answers are appended;
        // otherwise they could already be part of that start and the case would go untested.
        Eventually(() => memory.Current.Words.Count > 0);
        // The last two events, both on day 20. Entry 3 already has answers on days 10 and 30, so
        // its late one belongs between them.
        var late = History.Skip(History.Count - 2).ToList();
        late.ForEach(reopened.Append);
        Assert.True(reopened.WaitForCommits(Patience));

        var expected = JournalMemory.Of(History, WordList.Entries);
        // Moving the late answers from day 20 to day 50 gives entry 17 another memory, which
        // proves that the expected value depends on when they were given.
        Assert.NotEqual(JournalMemory.Of([.. before, .. late.Select(e => e with { At = e.At.AddDays(30) })], WordList.Entries).Of(17), expected.Of(17));
        Eventually(() => memory.Current.Of(17) == expected.Of(17) && memory.Current.Of(3) == expected.Of(3));
        Assert.Equal(Described(JournalDigest.Of(History, WordList.Entries, TimeZoneInfo.Utc)), Described(FromSummary()));
    }

    [Theory]
    [InlineData("2026-03-14T09:00:00.1234567Z", "2026-03-14T09:00:00.1234567+00:00")]
    [InlineData("2026-03-14T09:00:00Z", "2026-03-14T09:00:00.0000000+00:00")]
    [InlineData("2026-03-14T11:00:00.5+02:00", "2026-03-14T09:00:00.5000000+00:00")]
    [InlineData("2026-02-30T09:00:00.0000000Z", null)]
    [InlineData("2026-03-14T09:00:00.00000x0Z", null)]
    [InlineData("yesterday", null)]
    public void Row_times_are_read_in_the_form_the_game_writes_and_in_any_other_readable_form(string text, string? expected)
    {
        // The text and the UTF-8 form must agree on each input. A time with an offset is turned to
        // UTC, so 11:00:00.5+02:00 becomes 09:00:00.5, and a date that does not exist, such as 30
        // February, gives null and no exception.
        var fromText = JournalSchema.ParseStamp(text);
        var fromBytes = JournalSchema.ParseStamp(Encoding.UTF8.GetBytes(text));

        Assert.Equal(expected, fromText?.ToString("O", CultureInfo.InvariantCulture));
        Assert.Equal(fromText, fromBytes);
        Assert.True(fromText is null || fromText.Value.Offset == TimeSpan.Zero);
    }

    private static void Eventually(Func<bool> condition)
    {
        // Measured on the real clock, because the manual clock of these tests does not move by
        // itself and the limit would never be reached.
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the follower was not told in time");
            Thread.Sleep(5);
        }
    }

    private SqliteJournal Open() => Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, _temp.Path, TextWriter.Null, _clock));

    /// <summary>
    /// Loads the summary alone, over a read-only connection that cannot repair it. The result is
    /// null when TryLoad refuses the summary, with no falling back on the events, so tests can tell
    /// a refused summary from a matching one.
    /// </summary>
    private JournalDigest? FromSummary()
    {
        using var connection = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=false");
        connection.Open();
        var digest = new JournalDigest(WordList.Entries, TimeZoneInfo.Utc);
        return JournalSummary.TryLoad(connection, JournalFold.Instance, digest) ? digest : null;
    }

    /// <summary>
    /// The digest is handed in empty and filled by the reader, which must give the right result
    /// even when the summary is stale.
    /// </summary>
    private JournalDigest Read()
    {
        var digest = new JournalDigest(WordList.Entries, TimeZoneInfo.Utc);
        JournalFile.Read(FilePath, JournalFold.Instance, digest);
        return digest;
    }

    /// <summary>
    /// Runs the stats command in this process on the test's folder and clock. Success and an empty
    /// error output are checked here, so callers need only look at the text.
    /// </summary>
    private string Stats(params string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, StatsCommand.Run(["--data-dir", _temp.Path, .. args], output, errors, _clock));
        Assert.Equal("", errors.ToString());
        return output.ToString();
    }

    /// <summary>
    /// Includes the words, so it can only be compared with output asked for with both --json and
    /// --words.
    /// </summary>
    private string Json(HistorySnapshot history) =>
        StatsCommand.Json(LearningStats.Of(history, _clock), history.Memory, _clock.GetUtcNow(), words: true);

    // Everything a snapshot holds, written out, so two can be compared whole.
    private static string? Described(JournalDigest? digest) => digest is null ? null : Described(digest.Snapshot());

    /// <summary>
    /// The lists are joined in their own order, so two snapshots with the same items in another
    /// order count as different. The last grade and round are written out beside each word's own
    /// text, so a difference in them shows as well.
    /// </summary>
    private static string Described(HistorySnapshot s)
    {
        var text = new StringBuilder();
        text.AppendJoin(' ', s.AllDays).AppendLine().AppendJoin(' ', s.SinceResetDays).AppendLine().AppendJoin(' ', s.Missed).AppendLine();
        text.AppendJoin('\n', s.Memory.Words.Select(m => $"{m} grade {m.LastGrade} round {m.LastRound}"));
        return text.ToString();
    }

    /// <summary>
    /// A form with one argument, so that Select can take it by name; an optional parameter would
    /// not allow that.
    /// </summary>
    private static string Insert(JournalEvent e) => Insert(e, round: true);

    // Without round, as a file of version 1 has no such column: its answers were all the quiz's.
    private static string Insert(JournalEvent e, bool round) => string.Create(CultureInfo.InvariantCulture,
        $"INSERT INTO events(at, kind, entry, answer, chosen, right, seconds{(round ? ", round" : "")}) VALUES ('{JournalSchema.Stamp(e.At)}', {(int)e.Kind}, {e.Entry}, '{e.Answer}', '{e.Chosen}', {(e.Right ? 1 : 0)}, 1{(round ? $", {(int)e.Round}" : "")})");

    private void Sql(string sql) => DamagedStores.Sql(FilePath, sql);
}
