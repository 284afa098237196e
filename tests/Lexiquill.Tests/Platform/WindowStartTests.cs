/*
 * Checks that two separate readings of the same arguments agree on whether a window may open; rows
 * carry no expected answer, only the input.
 */
using Lexiquill;

namespace Lexiquill.Tests.Platform;

/// <summary>The raw reading at the top of Main that starts the window system early agrees with the command line's own.</summary>
public sealed class WindowStartTests
{
    /// <summary>
    /// Some rows differ only in where a word stands or ends: "stats" alone against "--data-dir
    /// stats", "--autoplay 3" against "--autoplayer".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--no-ads")]
    [InlineData("--seed 3 --theme=dark")]
    [InlineData("--data-dir x --log -")]
    [InlineData("--sync-dir=y")]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--help-all")]
    [InlineData("--version")]
    [InlineData("--seed 1 --help")]
    [InlineData("--autoplay 3")]
    [InlineData("--data-dir x --autoplay=3")]
    [InlineData("stats")]
    [InlineData("stats --json")]
    [InlineData("sync --help")]
    [InlineData("sync")]
    [InlineData("--bogus")]
    [InlineData("-- --help")]
    [InlineData("--data-dir stats")]
    [InlineData("--autoplayer")]
    public void The_raw_reading_says_what_the_command_line_says(string line)
    {
        // Dropping empty entries turns "" into no arguments at all, not one empty argument; quotes
        // aren't interpreted, so an argument can't contain a space.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // The command line's answer is the expected side, so a failure reports the raw reading's
        // as the actual one.
        Assert.Equal(CommandLine.MayOpenWindow(args), WindowStart.MayOpenWindow(args));
    }
}
