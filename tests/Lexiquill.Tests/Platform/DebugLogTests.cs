/*
 * Checks the debug log by two routes. Where output, exit code or environment matter, the whole
 * game runs as a child process through GameProcess; where a test must act between two writes or
 * set the clock or size limit, it calls LogFile or Game.Run directly. Each test case works below
 * its own TempFolder, because xUnit builds a new instance of the class per case and disposes it
 * afterwards. The process runs fix the seed and number of moves, so their output can be compared
 * line by line or counted.
 */
using Lexiquill.Engine.Logging;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Lexiquill.Tests.Platform;

/// <summary>Where the debug log goes: a file by default, never the terminal unless asked, and never in the way.</summary>
public sealed class DebugLogTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Home => Path.Combine(_temp.Path, "home");

    private string Data => Path.Combine(_temp.Path, "data");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task By_default_the_lines_go_to_the_state_folder_and_standard_output_keeps_only_the_moves()
    {
        var run = await GameProcess.Run(Home, "--autoplay", "30", "--seed", "5", "--data-dir", Data);
        // The same seed gives the same moves, and a data folder of its own keeps progress saved by
        // the first run from changing this one.
        var piped = await GameProcess.Run(Home, "--autoplay", "30", "--seed", "5", "--data-dir", Data + "2", "--log", "-");

        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        Assert.All(run.OutputLines, l => Assert.Matches("^(right|double) \\d+$|^(wrong|replay|reset)$", l));
        // With no --log option the path comes from the state folder, which for these runs lies
        // under Home.
        var log = File.ReadAllLines(Path.Combine(Home, "state", "lexiquill", "lexiquill.log"));
        Assert.StartsWith("lexiquill ", log[0], StringComparison.Ordinal);
        // Each question's slot and each ad notification: what "--log -" prints among the moves.
        Assert.Equal(piped.OutputLines.Where(IsDebugLine), log.Skip(1));
        // The two comparisons split the piped output between them, so the start line that heads
        // the file cannot be on standard output: it would land in this half and match no move.
        Assert.Equal(run.OutputLines, piped.OutputLines.Where(l => !IsDebugLine(l)));
        Assert.Contains("InterstitialOpened", log);
        // Two nearly empty lists would also compare equal, so the length shows that the 30 moves
        // really were logged.
        Assert.True(log.Length > 30, $"{log.Length} lines");
    }

    /// <summary>
    /// The whole line is compared with "0" and "1", so a move such as "right 1" is not taken for a
    /// debug line.
    /// </summary>
    private static bool IsDebugLine(string line) => line is "0" or "1" || line.StartsWith("Interstitial", StringComparison.Ordinal);

    [Theory]
    [InlineData("a file below a file")]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    [InlineData("a link to a FIFO")]
    [InlineData("a link to a file")]
    [InlineData("a link to nothing")]
    [InlineData("no home at all")]
    public async Task A_log_that_cannot_be_opened_costs_one_warning_and_the_game_plays_on(string place)
    {
        // A regular file can't be a parent folder whatever rights the user has, so this case fails
        // for root too.
        var blocker = Path.Combine(_temp.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        Directory.CreateDirectory(Path.Combine(_temp.Path, "a-folder"));
        var log = Path.Combine(_temp.Path, "game.log");
        // Holds only what the links lead to, so that one snapshot of it shows any write through a
        // link.
        var elsewhere = Path.Combine(_temp.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var start = GameProcess.StartInfo(Home, "--autoplay", "5", "--seed", "5", "--data-dir", Data);
        // The names must match the InlineData above: one without a case of its own falls to the
        // default and runs as "no home at all".
        switch (place)
        {
            case "a file below a file":
                start.ArgumentList.Add($"--log={blocker}/game.log");
                break;
            case "a folder":
                start.ArgumentList.Add($"--log={_temp.Path}/a-folder");
                break;
            case "a FIFO":
                // Opening a FIFO for writing normally blocks until a reader comes, and there is
                // none here, so a plain open would hang the game instead of failing.
                Places.MakeFifo(log);
                start.ArgumentList.Add($"--log={log}");
                break;
            case "a link to a FIFO":
                Places.MakeFifo(Path.Combine(elsewhere, "fifo"));
                File.CreateSymbolicLink(log, Path.Combine(elsewhere, "fifo"));
                start.ArgumentList.Add($"--log={log}");
                break;
            case "a link to a file":
                File.WriteAllText(Path.Combine(elsewhere, "other.log"), "someone else's\n");
                File.CreateSymbolicLink(log, Path.Combine(elsewhere, "other.log"));
                start.ArgumentList.Add($"--log={log}");
                break;
            case "a link to nothing":
                // An open that creates missing files would follow this link and make nothing.log,
                // which the snapshot would show.
                File.CreateSymbolicLink(log, Path.Combine(elsewhere, "nothing.log"));
                start.ArgumentList.Add($"--log={log}");
                break;
            default:
                // Either variable alone is enough to give a state folder, so both must go. No
                // --log is passed, since the default place is what is being tested.
                start.Environment.Remove("XDG_STATE_HOME");
                start.Environment.Remove("HOME");
                break;
        }

        // Taken after the switch, so the FIFO or file made for the case counts as already there.
        var before = DamagedStores.Snapshot(elsewhere);

        var run = await GameProcess.Run(start);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(5, run.OutputLines.Length);
        // Assert.Single fails on no line as well as on two, and hands back the one line for the
        // prefix check.
        Assert.StartsWith("lexiquill: ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.Contains("no log this run", run.Errors, StringComparison.Ordinal);
        // A link is never followed: nothing is made or written where it leads.
        Assert.Equal(before, DamagedStores.Snapshot(elsewhere));
    }

    [TmpfsFact]
    public async Task A_log_on_a_disk_full_at_the_start_or_filling_in_play_costs_one_warning_and_the_game_plays_on()
    {
        var folder = Path.Combine(_temp.Path, "logs");
        var (disk, refused) = Tmpfs.TryMount(folder, kilobytes: 64);
        Assert.True(disk is not null, refused);
        // The disk is released at the end of this block, before Dispose reaches the temporary
        // folder that contains it.
        using (disk)
        {
            disk!.Fill();
            var run = await GameProcess.Run(Home, "--autoplay", "5", "--seed", "5", "--data-dir", Data, "--log", Path.Combine(folder, "game.log"));

            Assert.Equal(0, run.ExitCode);
            Assert.Equal(5, run.OutputLines.Length);
            Assert.Matches("^lexiquill: .*log.*disk full.*", Assert.Single(run.ErrorLines));

            disk.Free();
            var warnings = new StringWriter();
            // Opened in this process and while there is room, because the disk has to fill between
            // two writes of the same log.
            using (var log = LogFile.Open(Path.Combine(folder, "play.log"), warnings: warnings))
            {
                log.WriteLine("before");
                disk.Fill();
                // 200 lines of 101 bytes make 20,200 bytes. A single line might still fit in a
                // block the file already holds, even with the disk full.
                for (var i = 0; i < 200; i++)
                {
                    log.WriteLine(new string('x', 100));
                }

                Assert.False(log.IsWriting);
            }

            // Checked after the log is closed and against the whole text, so a second warning from
            // a later write or from closing would fail the match.
            Assert.Matches("^lexiquill: the log '.*play\\.log' stopped \\(disk full\\); there is no more log this run\n$", warnings.ToString().ReplaceLineEndings("\n"));
        }
    }

    [Fact]
    public void The_start_line_is_stamped_by_the_run_s_clock()
    {
        // Month, day, hour, minute and second all differ, so swapped fields would show in the
        // stamp.
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero));
        var path = Path.Combine(_temp.Path, "clock.log");
        var options = new GameOptions { Autoplay = 0, NoAds = true, Seed = 5, DataDir = Data, Log = path };

        Assert.Equal(0, Lexiquill.Game.Run(options, TextWriter.Null, TextWriter.Null, clock));

        Assert.Matches("^lexiquill .+ started 2031-02-03 04:05:06Z$", File.ReadLines(path).First());
    }

    [Fact]
    public void A_second_instance_writes_a_log_of_its_own_and_neither_rotates_the_other_s_away()
    {
        var path = Path.Combine(_temp.Path, "state", "game.log");
        // Both logs stay open until the method ends; the second has to find the first still in use
        // to take the numbered name.
        using var first = LogFile.Open(path, rotateAt: 200);
        using var second = LogFile.Open(path, rotateAt: 200);
        Assert.Equal((path, LogFile.NumberedPath(path, 2)), (first.Path, second.Path));

        second.WriteLine("the second's line");
        // Ten lines of 7 bytes and thirty of 8 make 310 bytes, past the limit of 200, so the first
        // log must rotate while the second is open.
        for (var i = 0; i < 40; i++)
        {
            first.WriteLine($"line {i}");
        }

        Assert.Equal("the second's line\n", File.ReadAllText(second.Path));
        Assert.EndsWith("line 39\n", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(["game.2.log", "game.log", "game.log.1"],
            Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_file_gets_whole_lines_at_once_and_keeps_one_old_file_when_it_grows_too_big()
    {
        var path = Path.Combine(_temp.Path, "state", "game.log");
        using (var log = LogFile.Open(path, rotateAt: 100))
        {
            log.Write("half");
            // Opening has already created the folder and the file, but an unfinished line is held
            // back.
            Assert.Equal("", File.ReadAllText(path));
            log.WriteLine(" a line");
            // On disk the moment the line ends, while the writer is still open.
            Assert.Equal("half a line\n", File.ReadAllText(path));
            // With the 12 bytes of "half a line" this makes 242 bytes. Two files of at most 100
            // can't hold them, so an older file is dropped, and "half a line" with it.
            for (var i = 0; i < 30; i++)
            {
                log.WriteLine($"line {i}");
            }
        }

        var current = File.ReadAllText(path);
        var old = File.ReadAllText(path + ".1");
        // The text is plain ASCII, so its length in characters is its size in bytes.
        Assert.True(current.Length <= 100 && old.Length <= 100, $"{current.Length} and {old.Length} bytes");
        Assert.EndsWith("line 29\n", current, StringComparison.Ordinal);
        // Only the last two files are kept, and each is made of whole lines that follow on from each other.
        Assert.Matches(@"^(line \d+\n)+$", old + current);
        Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A file already too big at the start is set aside first.
        File.WriteAllText(path, new string('x', 150) + "\n");
        using (var log = LogFile.Open(path, rotateAt: 100))
        {
            log.WriteLine("fresh");
        }

        // 151 is the 150 letters and their newline: the big file was moved whole and took the
        // place of the earlier game.log.1.
        Assert.Equal(("fresh\n", 151), (File.ReadAllText(path), File.ReadAllText(path + ".1").Length));
    }
}
