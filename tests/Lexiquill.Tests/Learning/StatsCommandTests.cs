/*
 * Runs the stats command on folders in many states and checks its exit code, its output and its
 * error line. Exit 0 comes with figures, even if they are all zero; 1 means the folder or journal
 * could not be used, and 2 that the command line was wrong. With 1 or 2, standard output stays
 * empty. Several tests also take a snapshot of the folder before and after, since reading the
 * figures must leave the player's files as they were.
 */
using System.Text.Json;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Learning;

/// <summary><c>lexiquill stats</c>: the figures from a terminal.</summary>
public sealed class StatsCommandTests : IDisposable
{
    /// <summary>
    /// The names in the order the JSON must list them; a new, renamed or moved key fails the test
    /// that compares against this list.
    /// </summary>
    private static readonly string[] Keys =
        ["answers", "right", "wrong", "solved", "days_played", "streak_days", "best_streak_days", "due_now", "review_today", "known", "missed_unsolved", "all_time"];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own, deleted through Dispose.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // The per-user folder the game has not made yet, and a folder without a journal, are simply new.
    [Theory]
    [InlineData(false, "^lexiquill: stats: no progress yet: .*/lexiquill does not exist \\(the game has not been played here\\); all figures are zero\n$")]
    [InlineData(true, "^$")]
    public async Task A_new_folder_gives_zeros_and_exit_0_and_makes_nothing(bool folderThere, string errors)
    {
        var home = Path.Combine(_temp.Path, "home");
        if (folderThere)
        {
            Directory.CreateDirectory(Path.Combine(home, "lexiquill"));
        }

        // Runs the game as a process of its own with this home, where the other tests call the
        // command directly through Run.
        var result = await GameProcess.Run(home, "stats", "--json");

        Assert.Equal(0, result.ExitCode);
        Assert.Matches(errors, result.Errors.ReplaceLineEndings("\n"));
        using var json = JsonDocument.Parse(result.Output);
        Assert.Equal(Keys, json.RootElement.EnumerateObject().Select(p => p.Name));
        // The two names left out hold a list and an object, not a number.
        Assert.All(Keys.Except(["missed_unsolved", "all_time"]), k => Assert.Equal(0, json.RootElement.GetProperty(k).GetInt32()));
        Assert.Equal(0, json.RootElement.GetProperty("missed_unsolved").GetArrayLength());
        // With no folder to begin with, nothing may be there afterwards; a home that does not
        // exist counts as empty, because listing it would throw.
        Assert.Equal(folderThere ? [Path.Combine(home, "lexiquill")] : [], Directory.Exists(home) ? Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories) : []);
    }

    // A folder named that is not there is most likely mistyped: no zeros that look like a player's.
    [Theory]
    [InlineData("missing", "^lexiquill: stats: cannot use --data-dir '.*/data': no such folder\n$")]
    [InlineData("file", "^lexiquill: stats: cannot use --data-dir '.*/data': '.*/data' is a file, not a folder\n$")]
    [InlineData("journal folder", "^lexiquill: stats: .*/data/journal.db is a folder, not a journal\n$")]
    public void A_folder_or_journal_that_cannot_be_read_says_so_and_exits_1(string kind, string message)
    {
        var folder = Path.Combine(_temp.Path, "data");
        // "missing" has no case here: the folder is simply not made.
        switch (kind)
        {
            case "file":
                File.WriteAllText(folder, "not a folder");
                break;
            case "journal folder":
                // Creates the data folder as well, with a directory where the journal file
                // belongs.
                Directory.CreateDirectory(Path.Combine(folder, SqliteJournal.FileName));
                break;
        }

        var (code, output, errors) = Run(new ManualClock(Journals.Start), "--data-dir", folder);

        Assert.Equal((1, ""), (code, output));
        Assert.Matches(message, errors.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_json_holds_the_figures_since_the_last_reset_with_all_time_beside_them_and_the_text_the_same()
    {
        var clock = new ManualClock(Journals.Start.AddHours(1));
        // The journal is closed at the end of this block, before the command reads it. The clock
        // stands an hour after Journals.Start, still within the one day played.
        using (var journal = Assert.IsType<SqliteJournal>(JournalOpener.Open(JournalFold.Instance, _temp.Path, TextWriter.Null, clock)))
        {
            // In this shorthand r is a right answer, w a wrong one and R the Reset.
            Journals.Of("r1 w2 R w17 w40 r40 r3").ForEach(journal.Append);
        }

        var (code, output, errors) = Run(clock, "--data-dir", _temp.Path, "--json");

        Assert.Equal((0, ""), (code, errors));
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        // From w17 w40 r40 r3: 4 answers, 2 right, 2 wrong, and entries 40 and 3 solved. All time
        // adds r1 and w2, which makes 6 answers, 3 right, 3 wrong and 3 solved.
        Assert.Equal((4, 2, 2, 2, 1, 1, 1), Figures(root));
        // Entry 2 was also missed and never solved, but that was before the Reset, so only 17 is
        // listed.
        Assert.Equal([WordList.Entries[17].Word], root.GetProperty("missed_unsolved").EnumerateArray().Select(w => w.GetString()));
        Assert.Equal((6, 3, 3, 3, 1, 1, 1), Figures(root.GetProperty("all_time")));

        // The option is joined to its value with an equals sign here, and given as two arguments
        // above; both forms must work.
        var text = Run(clock, "--data-dir=" + _temp.Path);
        Assert.Equal(0, text.Code);
        // The memory line counts 5 answered words, entries 1, 2, 17, 40 and 3, because a Reset
        // does not make the memory forget. None is due an hour later, as even a missed word waits
        // a day.
        Assert.Equal(
            """
            Since the last Reset: 4 answers (2 right, 2 wrong), 2 words solved, 1 day played, streak 1 day (best 1 day)
            All time: 6 answers (3 right, 3 wrong), 3 words solved, 1 day played, streak 1 day (best 1 day)
            Missed and not solved since: affluent
            Memory: 0 of 5 answered words due now, 0 in today's review, 0 known (last answered right, and a 90% chance or better of recalling them a week from now)

            """.ReplaceLineEndings("\n"), text.Output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_journal_from_a_newer_version_is_read_as_no_history_with_one_line_and_left_as_it_is()
    {
        // Without pooling, disposing the connection really closes the file, so no open handle from
        // the set-up lingers while the command runs.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_temp.Path, SqliteJournal.FileName)};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The user_version of 7 is what marks this database as coming from a newer version.
            command.CommandText = "CREATE TABLE events(x); PRAGMA user_version = 7;";
            command.ExecuteNonQuery();
        }

        var before = DamagedStores.Snapshot(_temp.Path);

        var (code, output, errors) = Run(new ManualClock(Journals.Start), "--data-dir", _temp.Path, "--json");

        // Unlike a journal that cannot be read, this one still gives exit 0 and zeros, with the
        // reason on the error stream.
        Assert.Equal(0, code);
        Assert.Equal(0, JsonDocument.Parse(output).RootElement.GetProperty("answers").GetInt32());
        Assert.Matches(@"^lexiquill: stats: .*journal\.db is from a newer version of Lexiquill .*; showing no history\.\n$", errors.ReplaceLineEndings("\n"));
        Assert.Equal(before, DamagedStores.Snapshot(_temp.Path));
    }

    // A FIFO's open or first read would wait for a writer for ever; a link would read a file outside the folder.
    [Theory]
    [InlineData("a FIFO in place of journal.db")]
    [InlineData("a journal.db linked to a FIFO")]
    [InlineData("a journal.db linked to a journal elsewhere")]
    [InlineData("a journal.db linked to nothing")]
    public async Task A_journal_that_is_not_a_plain_file_in_its_folder_is_refused_with_one_line_and_exit_1(string place)
    {
        var folder = Path.Combine(_temp.Path, "data");
        var elsewhere = Path.Combine(_temp.Path, "elsewhere");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(elsewhere);
        var journalPath = Path.Combine(folder, SqliteJournal.FileName);
        switch (place)
        {
            case "a FIFO in place of journal.db":
                Storage.Places.MakeFifo(journalPath);
                break;
            case "a journal.db linked to a FIFO":
                Storage.Places.MakeFifo(Path.Combine(elsewhere, "fifo"));
                File.CreateSymbolicLink(journalPath, Path.Combine(elsewhere, "fifo"));
                break;
            case "a journal.db linked to a journal elsewhere":
                // A real journal with an answer in it, so the refusal has to come from the link
                // and not from what it leads to.
                using (var journal = JournalOpener.Open(JournalFold.Instance, elsewhere, TextWriter.Null, TimeProvider.System))
                {
                    journal.Append(Journals.Right(1, Journals.Start));
                }

                File.CreateSymbolicLink(journalPath, Path.Combine(elsewhere, SqliteJournal.FileName));
                break;
            // The link's target is never created, so this is a dangling link.
            default:
                File.CreateSymbolicLink(journalPath, Path.Combine(elsewhere, "nothing.db"));
                break;
        }

        // Taken of the whole temporary folder, so a change to the link's target would show as well
        // as one beside the link.
        var before = DamagedStores.Snapshot(_temp.Path);

        // Run is synchronous and would block for good on a FIFO. On another thread with a 30
        // second limit, such a hang becomes a failed test.
        var (code, output, errors) = await Task.Run(() => Run(new ManualClock(Journals.Start), "--data-dir", folder)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal((1, ""), (code, output));
        Assert.Matches($"^lexiquill: stats: cannot read .*(not a regular file|is a link).*\n$", errors.ReplaceLineEndings("\n"));
        Assert.Equal(before, DamagedStores.Snapshot(_temp.Path));
    }

    [Fact]
    public void A_cleanly_closed_journal_is_read_without_making_anything_beside_it_and_beside_a_running_game_without_waiting_on_its_lock()
    {
        var clock = new ManualClock(Journals.Start.AddHours(1));
        using (var journal = JournalOpener.Open(JournalFold.Instance, _temp.Path, TextWriter.Null, clock))
        {
            Journals.Of("r1 w2").ForEach(journal.Append);
        }

        // Taken once the journal is closed, so a file that the command itself left beside it would
        // show up as a difference.
        var before = DamagedStores.Snapshot(_temp.Path);
        Assert.Equal(0, Run(clock, "--data-dir", _temp.Path).Code);
        Assert.Equal(before, DamagedStores.Snapshot(_temp.Path));

        // A game has it open and another program holds the write lock: stats reads what is committed.
        using var game = JournalOpener.Open(JournalFold.Instance, _temp.Path, TextWriter.Null, clock);
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_temp.Path, SqliteJournal.FileName)};Pooling=false");
        other.Open();
        // A transaction that is not deferred takes SQLite's write lock at once, without waiting
        // for a first write. It writes nothing, so the committed answers are still the 2 from
        // above. The lock is held until the method ends.
        using var hold = other.BeginTransaction(deferred: false);
        var (code, output, errors) = Run(clock, "--data-dir", _temp.Path, "--json");
        Assert.Equal((0, ""), (code, errors));
        Assert.Equal(2, JsonDocument.Parse(output).RootElement.GetProperty("answers").GetInt32());
    }

    [Storage.TmpfsFact]
    public void A_journal_on_a_read_only_disk_is_read()
    {
        var folder = Path.Combine(_temp.Path, "data");
        var (disk, refused) = Storage.Tmpfs.TryMount(folder, kilobytes: 512);
        // Where the mount is refused, the test fails with the reason given by TryMount.
        Assert.True(disk is not null, refused);
        using (disk)
        {
            var clock = new ManualClock(Journals.Start.AddHours(1));
            using (var journal = JournalOpener.Open(JournalFold.Instance, folder, TextWriter.Null, clock))
            {
                Journals.Of("r1 w2 r3").ForEach(journal.Append);
            }

            // The journal has to be written and closed before this, since nothing can be created
            // on the disk afterwards.
            disk!.MakeReadOnly();
            var (code, output, errors) = Run(clock, "--data-dir", folder, "--json");

            Assert.Equal((0, ""), (code, errors));
            Assert.Equal(3, JsonDocument.Parse(output).RootElement.GetProperty("answers").GetInt32());
        }
    }

    /// <summary>
    /// The messages are pieces of a regular expression, hence the escaped brackets. An empty value
    /// counts as a missing one, and after "--" even a known option is taken as a plain argument.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--data-dir needs a value \\(DIR\\)", "--data-dir")]
    [InlineData("--data-dir needs a value \\(DIR\\)", "--data-dir", "")]
    [InlineData("--json is given more than once", "--json", "--json")]
    [InlineData("unexpected argument '--json'", "--", "--json")]
    public void A_bad_line_gives_one_message_and_exit_code_2(string message, params string[] args)
    {
        var (code, output, errors) = Run(new ManualClock(Journals.Start), args);

        Assert.Equal((2, ""), (code, output));
        Assert.Matches($"^lexiquill: stats: {message} .*\n$", errors.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Calls the command in this process with captured output and a clock of the test's choosing,
    /// so days and due times do not depend on when the tests run.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(TimeProvider clock, params string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var code = StatsCommand.Run(args, output, errors, clock);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Reads the same seven names from the root, which holds the figures since the last Reset, or
    /// from the all_time object, so both must carry them all.
    /// </summary>
    private static (int, int, int, int, int, int, int) Figures(JsonElement e) =>
        (e.GetProperty("answers").GetInt32(), e.GetProperty("right").GetInt32(), e.GetProperty("wrong").GetInt32(),
         e.GetProperty("solved").GetInt32(), e.GetProperty("days_played").GetInt32(), e.GetProperty("streak_days").GetInt32(),
         e.GetProperty("best_streak_days").GetInt32());
}
