/*
 * Puts answers with impossible dates, entries, durations or rounds before the code that must
 * survive them, at two points. The theory gives each bad body a matching checksum and sets it
 * between two good lines, so only the checks on its fields can refuse it. The other test goes
 * round those checks by inserting rows into the SQLite file itself, then saves more answers and
 * prints the statistics over them. Word, Ms and Signed build the log lines by hand.
 */
using System.Globalization;
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Sync;
using Lexiquill.Tests.Preferences;
using Microsoft.Data.Sqlite;
using static Lexiquill.Tests.Sync.SyncRecords;

namespace Lexiquill.Tests.Sync;

/// <summary>
/// Lines whose checksums match but whose fields no game could have made: refused with one line, and
/// never able to stop the journal from saving or the statistics from being printed, even once they are in it.
/// </summary>
public sealed class PoisonLineTests : IDisposable
{
    // This computer's clock in the tests.
    private static readonly DateTimeOffset Now = Start.AddMinutes(90);

    private readonly TempFolder _temp = new();
    private readonly StringWriter _log = new();

    public void Dispose() => _temp.Dispose();

    private string Folder => Path.Combine(_temp.Path, "Sync");

    /// <summary>
    /// Each body spoils one field of an otherwise playable answer, so the expected reason points at
    /// that field alone. The fields are time in milliseconds, entry, answer, chosen, right,
    /// milliseconds taken and round. Entry 400 still carries Word(5), because looking up its own
    /// word would fail while the data is built.
    /// </summary>
    public static TheoryData<string, string, string> Poison => new()
    {
        // What the line says, the body of its fields after the sequence number, why it is refused.
        { "dated 9999-12-31", $"{Ms(new DateTimeOffset(9999, 12, 31, 0, 0, 0, TimeSpan.Zero))}\t5\t{Word(5)}\t{Word(5)}\t1\t1000\t0", "out of range" },
        { "dated the year 1", $"{Ms(DateTimeOffset.MinValue)}\t5\t{Word(5)}\t{Word(5)}\t1\t1000\t0", "out of range" },
        { "dated 1999", $"{Ms(new DateTimeOffset(1999, 12, 31, 23, 0, 0, TimeSpan.Zero))}\t5\t{Word(5)}\t{Word(5)}\t1\t1000\t0", "out of range" },
        { "dated two days ahead of this clock", $"{Ms(Now.AddDays(2))}\t5\t{Word(5)}\t{Word(5)}\t1\t1000\t0", "out of range" },
        { "taking a million seconds", $"{Ms(Start)}\t5\t{Word(5)}\t{Word(5)}\t1\t1000000000\t0", "out of range" },
        { "taking negative seconds", $"{Ms(Start)}\t5\t{Word(5)}\t{Word(5)}\t1\t-1000\t0", "not records this version knows" },
        { "naming entry 400", $"{Ms(Start)}\t400\t{Word(5)}\t{Word(5)}\t1\t1000\t0", "entries this word list does not have" },
        { "naming entry -1", $"{Ms(Start)}\t-1\t{Word(5)}\t{Word(5)}\t1\t1000\t0", "not records this version knows" },
        { "in round 7", $"{Ms(Start)}\t5\t{Word(5)}\t{Word(5)}\t1\t1000\t7", "not records this version knows" },
    };

    [Theory]
    [MemberData(nameof(Poison))]
    public void A_checksum_valid_line_out_of_the_games_ranges_is_refused_with_one_line_and_the_rest_is_merged(string what, string fields, string why)
    {
        var logs = Path.Combine(Folder, Synchroniser.FolderName);
        Directory.CreateDirectory(logs);
        // The bad line takes sequence 2, between 1 and 3. Finding 01:3 in the journal then shows
        // that neither the refusal nor the gap in the numbers stops later records.
        File.WriteAllLines(Path.Combine(logs, X + ".log"),
            [DeviceLogFormat.Write(Right(1, 10)), Signed("1\tA\t2\t" + fields), DeviceLogFormat.Write(Right(3, 11, 1))]);
        var journal = new MemoryJournal();
        // The clock must be the same Now that the data was built from, or the line dated two days
        // ahead would not be ahead by that much.
        var sync = new Synchroniser(Folder, Here, journal, _log, new Learning.ManualClock(Now));
        sync.Start(new MemoryPreferenceStore());

        sync.ReadFolder();

        Assert.Equal(["01:1", "01:3"], Keys(journal.ReadAll()));
        var said = Assert.Single(_log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Sync: skipped 1 record of device {X}: ", said, StringComparison.Ordinal);
        Assert.Contains(why, said, StringComparison.Ordinal);
        // The label only names the case in the test results; this assertion keeps the parameter in
        // use.
        Assert.NotNull(what);
    }

    [Fact]
    public void Rows_out_of_range_already_in_a_journal_file_neither_stop_it_saving_nor_the_statistics_being_printed()
    {
        // As an earlier build merged them: answers dated at the ends of the calendar.
        var data = Path.Combine(_temp.Path, "data");
        using (var journal = JournalOpener.Open(JournalFold.Instance, data, TextWriter.Null, TimeProvider.System))
        {
            journal.Append(Learning.Journals.Right(3, Start));
            // The answer must be committed before the file is changed from outside through a
            // second connection.
            Assert.True(journal.WaitForCommits(TimeSpan.FromSeconds(10)));
        }

        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep it open while the journal is opened again or the folder is deleted.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(data, SqliteJournal.FileName)};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            // Plain SQL is used because a merge would refuse these dates. The one parameter $w
            // fills both answer and chosen, which makes both rows right answers for entry 5, and
            // sequences 1 and 2 keep them distinct under one origin.
            insert.CommandText = """
                INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round, origin, seq) VALUES
                ('9999-12-31T23:00:00.0000000Z', 0, 5, $w, $w, 1, 1.0, 0, '0000000000000a01', 1),
                ('0001-01-01T00:00:00.0000000Z', 0, 5, $w, $w, 1, 1.0, 0, '0000000000000a01', 2);
                DELETE FROM summary WHERE key = 'through';
                """;
            insert.Parameters.AddWithValue("$w", WordList.Entries[5].Word);
            insert.ExecuteNonQuery();
        }

        // The first run opens the journal over the bad rows and saves; the second must open what
        // the first left behind and save again.
        for (var run = 0; run < 2; run++)
        {
            using var journal = JournalOpener.Open(JournalFold.Instance, data, TextWriter.Null, TimeProvider.System);
            journal.Append(Learning.Journals.Right(4 + run, Start.AddMinutes(1 + run)));
            Assert.True(journal.WaitForCommits(TimeSpan.FromSeconds(10)));
            Assert.Null(journal.Problem);
        }

        // Here zone holds an output switch, not a time zone. The second pass leaves the switch out
        // of the arguments altogether.
        foreach (var zone in new[] { "--json", "" })
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            string[] args = zone.Length > 0 ? ["--data-dir", data, "--words", zone] : ["--data-dir", data, "--words"];
            // Kiritimati is 14 hours ahead of UTC, so 23:00 on 31 December 9999 would fall in the
            // year 10000 there, which DateTimeOffset cannot hold. Converting that row to local
            // time without care would throw.
            Assert.Equal(0, StatsCommand.Run(args, output, errors, new Learning.ManualClock(Now, TimeZoneInfo.FindSystemTimeZoneById("Pacific/Kiritimati"))));
            Assert.Equal("", errors.ToString());
            Assert.Contains("3", output.ToString(), StringComparison.Ordinal);
        }
    }

    private static string Word(int entry) => WordList.Entries[entry].Word;

    /// <summary>
    /// The invariant culture keeps the minus sign plain, which matters for dates before 1970 such
    /// as DateTimeOffset.MinValue.
    /// </summary>
    private static string Ms(DateTimeOffset at) => at.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The checksum covers the body without the tab that follows it, and is written as eight
    /// lower-case hex digits with leading zeros kept. If it did not match, the line would be
    /// refused for that and the checks on its fields would go untested.
    /// </summary>
    private static string Signed(string body) => body + "\t" + LineChecksum.Of(body).ToString("x8", CultureInfo.InvariantCulture);
}
