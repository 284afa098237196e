/*
 * Starts the game as a child process with malformed arguments and judges it by its exit code, its
 * two output streams and what it leaves on disk. The bad lines run at once, each in its own
 * folder, and RunBadLine returns null for a pass or a text naming everything wrong, so that one
 * assertion can report all failing lines together. Help and version go through the same process
 * runner, while the check of the option descriptions reads the command definition in process.
 */
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Robustness;

/// <summary>The real game process given bad command lines, and its help.</summary>
public sealed class CommandLineTests : IDisposable
{
    // "{file}" stands for a file in the case's folder, "{data}" for a data folder that does not exist yet.
    // Cases get "--data-dir {data}" and "--autoplay 3" unless they name those options themselves, so that
    // a bad line let through would start playing and write a store where it can be seen.
    private static readonly string[][] BadLines =
    [
        ["--bogus"],
        ["--data-dir"],
        ["--data-dir", ""],
        ["--data-dir", "{file}"],
        ["--data-dir", "{file}/below"],
        ["--theme", "bad"],
        ["--theme"],
        ["--seed", "bad"],
        ["--seed", "99999999999"],
        ["--seed", "1.5"],
        ["--autoplay", "bad"],
        ["--autoplay", "-1"],
        ["--autoplay", "99999999999"],
        ["--store-host", "evil.test/x?y"],
        ["--store-host", "https://x"],
        ["--store-host", ""],
        ["--screenshot-dir", "{file}"],
        ["--screenshot-dir", ""],
        ["--no-ads", "maybe"],
        ["an-argument"],
    ];

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Every_bad_line_gives_one_message_a_failing_exit_code_and_writes_nothing()
    {
        // The index keeps two lines out of one folder: they run side by side, and each searches
        // its folder for stray files.
        var failures = await Task.WhenAll(BadLines.Select((line, i) => RunBadLine(line, Path.Combine(_temp.Path, $"case{i}"))));

        Assert.Equal("", string.Join(Environment.NewLine, failures.Where(f => f is not null)));
    }

    [Fact]
    public async Task Help_lists_every_option_and_succeeds()
    {
        var names = new CommandLine().Root.Options.Select(o => o.Name).ToList();

        var result = await GameProcess.Run(Path.Combine(_temp.Path, "home"), "--help");

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("", result.Errors);
        Assert.All(names, name => Assert.Contains(name, result.Output, StringComparison.Ordinal));
        // Assert.All also passes on an empty list, so one known name has to be there.
        Assert.Contains("--autoplay", names);
        // The home folder passed above lies in here too, so creating even that fails the test.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_temp.Path));
    }

    [Fact]
    public void Every_option_has_a_long_form_and_a_one_line_description()
    {
        var options = new CommandLine().Root.Options;

        // An option whose own name is short still passes if one of its aliases is long.
        Assert.All(options, o => Assert.True(
            (o.Name.StartsWith("--", StringComparison.Ordinal) || o.Aliases.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
                && o.Description is { Length: > 0 } d && !d.Contains('\n', StringComparison.Ordinal),
            $"{o.Name}: long form and one-line description"));
    }

    [Fact]
    public async Task Version_prints_the_build_version_alone()
    {
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);

        var result = await GameProcess.Run(Path.Combine(_temp.Path, "home"), "--version");

        Assert.Equal((0, version + "\n", ""), (result.ExitCode, result.Output.ReplaceLineEndings("\n"), result.Errors));
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
    }

    private static async Task<string?> RunBadLine(string[] line, string folder)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "not a folder");
        var data = Path.Combine(folder, "data");
        var arguments = line.Select(a => a.Replace("{file}", file, StringComparison.Ordinal)).ToList();
        // Only whole arguments match, so a lone "--data-dir" counts as named and stays without its
        // value. The defaults go at the end: "--theme" without a value is therefore followed by
        // another option, not by the end of the line.
        if (!line.Contains("--data-dir"))
        {
            arguments.AddRange(["--data-dir", data]);
        }

        if (!line.Contains("--autoplay"))
        {
            arguments.AddRange(["--autoplay", "3"]);
        }

        var result = await GameProcess.Run(Path.Combine(folder, "home"), [.. arguments]);

        // An empty argument is shown as '' so that it can be told from a missing one in the
        // failure text.
        var shown = string.Join(' ', line.Select(a => a.Length == 0 ? "''" : a));
        var problems = new List<string>();
        if (result.ExitCode == 0)
        {
            problems.Add("exit code 0");
        }

        // The pattern takes exactly one line, so silence fails as well as a second line.
        if (result.ErrorLines is not [{ } message] || !message.StartsWith("lexiquill: ", StringComparison.Ordinal))
        {
            problems.Add($"standard error is not one line starting 'lexiquill: ' but: {result.Errors}");
        }

        if (result.Errors.Contains("   at ", StringComparison.Ordinal))
        {
            problems.Add("a stack trace");
        }

        if (result.Output.Length > 0)
        {
            problems.Add($"standard output: {result.Output}");
        }

        var left = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToList();
        // The search covers the home and data folders too. Only the file made above may be there,
        // with its text unchanged.
        if (left is not [{ } only] || only != file || File.ReadAllText(file) != "not a folder")
        {
            problems.Add($"something was written: {string.Join(", ", left.Select(p => Path.GetRelativePath(folder, p)))}");
        }

        return problems.Count == 0 ? null : $"{shown}: {string.Join("; ", problems)}";
    }
}
