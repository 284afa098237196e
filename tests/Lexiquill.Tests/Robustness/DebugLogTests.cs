/*
 * Checks where debug lines end up, first through the real game process and then through LogFile
 * alone. The process tests compare a run that logs to its default file with one that prints the
 * same lines among its moves, and then make the log impossible to open in three ways. The last
 * test gives LogFile a very small size limit, to see when text reaches the disk and which files
 * remain after it has grown past the limit several times.
 */
using Lexiquill.Engine.Services;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Robustness;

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
        // The same seed makes the moves comparable, and a data folder of its own keeps the first
        // run's saved progress from changing the second.
        var piped = await GameProcess.Run(Home, "--autoplay", "30", "--seed", "5", "--data-dir", Data + "2", "--log", "-");

        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        Assert.All(run.OutputLines, l => Assert.Matches("^(right|double) \\d+$|^(wrong|replay|reset)$", l));
        var log = File.ReadAllLines(Path.Combine(Home, "state", "lexiquill", "lexiquill.log"));
        // This heading is in the file only, so the comparison below skips it.
        Assert.StartsWith("lexiquill ", log[0], StringComparison.Ordinal);
        // Each question's slot and each ad notification: what "--log -" prints among the moves.
        Assert.Equal(piped.OutputLines.Where(IsDebugLine), log.Skip(1));
        Assert.Equal(run.OutputLines, piped.OutputLines.Where(l => !IsDebugLine(l)));
        Assert.Contains("InterstitialOpened", log);
        // Two empty lists would also be equal above; this makes sure that there were lines to
        // compare.
        Assert.True(log.Length > 30, $"{log.Length} lines");
    }

    /// <summary>
    /// No move is printed as a bare digit or starts with "Interstitial", so this splits the mixed
    /// output cleanly in two.
    /// </summary>
    private static bool IsDebugLine(string line) => line is "0" or "1" || line.StartsWith("Interstitial", StringComparison.Ordinal);

    [Theory]
    [InlineData("a file below a file")]
    [InlineData("a folder")]
    [InlineData("no home at all")]
    public async Task A_log_that_cannot_be_opened_costs_one_warning_and_the_game_plays_on(string place)
    {
        // Nothing can be created below a plain file, and a folder cannot be opened as one.
        var blocker = Path.Combine(_temp.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        Directory.CreateDirectory(Path.Combine(_temp.Path, "a-folder"));
        var start = GameProcess.StartInfo(Home, "--autoplay", "5", "--seed", "5", "--data-dir", Data);
        switch (place)
        {
            case "a file below a file":
                start.ArgumentList.Add($"--log={blocker}/game.log");
                break;
            case "a folder":
                start.ArgumentList.Add($"--log={_temp.Path}/a-folder");
                break;
            default:
                // No --log is given here, so the default place is used. Both variables have to go,
                // since HOME is the usual fallback when XDG_STATE_HOME is not set.
                start.Environment.Remove("XDG_STATE_HOME");
                start.Environment.Remove("HOME");
                break;
        }

        var run = await GameProcess.Run(start);

        Assert.Equal(0, run.ExitCode);
        // One line for each of the five moves: the warning went to standard error and cost none of
        // them.
        Assert.Equal(5, run.OutputLines.Length);
        Assert.StartsWith("lexiquill: ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.Contains("no log this run", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_gets_whole_lines_at_once_and_keeps_one_old_file_when_it_grows_too_big()
    {
        var path = Path.Combine(_temp.Path, "state", "game.log");
        using (var log = LogFile.Open(path, rotateAt: 100))
        {
            log.Write("half");
            Assert.Equal("", File.ReadAllText(path));
            log.WriteLine(" a line");
            // On disk the moment the line ends, while the writer is still open.
            Assert.Equal("half a line\n", File.ReadAllText(path));
            // With the 12 bytes above, these lines come to 12 + 10 × 7 + 20 × 8 = 242 bytes. Two
            // files of at most 100 cannot hold that, so the oldest text, "half a line" included,
            // has to be dropped.
            for (var i = 0; i < 30; i++)
            {
                log.WriteLine($"line {i}");
            }
        }

        var current = File.ReadAllText(path);
        var old = File.ReadAllText(path + ".1");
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

        // The 150 letters and their line end were moved whole, replacing the earlier ".1" file.
        Assert.Equal(("fresh\n", 151), (File.ReadAllText(path), File.ReadAllText(path + ".1").Length));
    }
}
