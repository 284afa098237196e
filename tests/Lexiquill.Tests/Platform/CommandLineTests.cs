/*
 * Runs the game as a separate process on good and faulty command lines, then compares its exit
 * code, its two output streams and the files left behind with what each line should give. Other
 * tests call the parser, the help text and the window check directly, with no process. The two
 * large tables are worked through by helpers that return null for a row that holds and one line of
 * text for a row that does not; their tests join those lines and expect an empty string. The
 * folders used lie below one temporary folder, and each table row has its own subfolder there, so
 * the rows can run at the same time.
 */
using System.Text.RegularExpressions;
using Lexiquill.Commands;
using Lexiquill.Settings;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Platform;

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
        ["--no-ads=yes"],
        ["--seed", "1", "--seed", "2"],
        ["--seed", "--no-ads"],
        ["--version", "--frob"],
        ["--help", "--frob"],
        ["--data-dir", "--help"],
        ["--data-dir", " "],
        ["--log", " "],
        ["--log"],
        ["--log", ""],
        ["--help-all=yes"],
        ["-x"],
        ["an-argument"],
        ["--", "--help"],
        ["--", "--no-ads"],
        ["--data-dir", "--", "x"],
    ];

    /// <summary>
    /// xUnit makes a new instance of this class for each test case, theory rows included, so names
    /// such as "home" and "work" can recur between tests without meeting.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // One rule for the game, stats and sync: the same fault in the same words, the line's own faults
    // exit 2 (even beside --help or --version), a place named that cannot be used exits 1, and a good
    // line with --help answers for the folders it names. "{file}" is a file, "{dir}" a folder that
    // exists, "{new}" one that does not, all in the case's own working folder, where nothing else may
    // appear but what the case names.
    private static readonly (string[] Line, int Exit, string Says)[] Rule =
    [
        (["--frob"], 2, "^lexiquill: unknown option '--frob' \\(try --help\\)$"),
        (["stats", "--frob"], 2, "^lexiquill: stats: unknown option '--frob' \\(try stats --help\\)$"),
        (["sync", "--frob"], 2, "^lexiquill: sync: unknown option '--frob' \\(try sync --help\\)$"),
        (["--help", "--frob"], 2, "^lexiquill: unknown option '--frob'"),
        (["--version", "--frob"], 2, "^lexiquill: unknown option '--frob'"),
        (["stats", "--help", "--frob"], 2, "^lexiquill: stats: unknown option '--frob'"),
        (["an-argument"], 2, "^lexiquill: unexpected argument 'an-argument' \\(try --help\\)$"),
        (["stats", "an-argument"], 2, "^lexiquill: stats: unexpected argument 'an-argument' \\(try stats --help\\)$"),
        (["sync", "--", "x"], 2, "^lexiquill: sync: unexpected argument 'x' \\(try sync --help\\)$"),
        (["--no-ads", "--no-ads"], 2, "^lexiquill: --no-ads is given more than once \\(try --help\\)$"),
        (["stats", "--json", "--json"], 2, "^lexiquill: stats: --json is given more than once \\(try stats --help\\)$"),
        (["sync", "--sync-dir", "{dir}", "--sync-dir", "{dir}"], 2, "^lexiquill: sync: --sync-dir is given more than once"),
        (["stats", "--json=yes"], 2, "^lexiquill: stats: --json takes no value \\(try stats --help\\)$"),
        (["--data-dir", "--help"], 2, "^lexiquill: --data-dir needs a value \\(DIR\\) \\(try --help\\)$"),
        (["stats", "--data-dir", "--help"], 2, "^lexiquill: stats: --data-dir needs a value \\(DIR\\) \\(try stats --help\\)$"),
        (["sync", "--data-dir", "--help"], 2, "^lexiquill: sync: --data-dir needs a value \\(DIR\\) \\(try sync --help\\)$"),
        (["--data-dir", " ", "--autoplay", "1"], 2, "^lexiquill: --data-dir needs a value \\(DIR\\)"),
        (["--log", " ", "--no-ads"], 2, "^lexiquill: --log needs a value \\(FILE\\|-\\)"),
        (["stats", "--data-dir", " "], 2, "^lexiquill: stats: --data-dir needs a value \\(DIR\\)"),
        (["sync", "--sync-dir="], 2, "^lexiquill: sync: --sync-dir needs a value \\(DIR\\)"),
        (["--data-dir", "{file}", "--autoplay", "1"], 1, "^lexiquill: cannot use --data-dir '{file}': '{file}' is a file, not a folder$"),
        (["stats", "--data-dir", "{file}"], 1, "^lexiquill: stats: cannot use --data-dir '{file}': '{file}' is a file, not a folder$"),
        (["sync", "--data-dir", "{file}", "--sync-dir", "{dir}"], 1, "^lexiquill: sync: cannot use --data-dir '{file}': '{file}' is a file, not a folder$"),
        (["sync", "--data-dir", "{new}", "--sync-dir", "{file}"], 1, "^lexiquill: sync: cannot use --sync-dir '{file}': '{file}' is a file, not a folder$"),
        (["--data-dir", "{new}", "--sync-dir", "{file}", "--autoplay", "1"], 1, "^lexiquill: cannot use --sync-dir '{file}': '{file}' is a file, not a folder$"),
        (["--data-dir", "{new}", "--screenshot-dir", "{file}", "--autoplay", "1"], 1, "^lexiquill: cannot use --screenshot-dir '{file}': '{file}' is a file, not a folder$"),
        (["sync", "--data-dir", "{new}", "--sync-dir", "{new}/sync"], 1, "^lexiquill: sync: cannot use --sync-dir '{new}/sync': no such folder$"),
        (["stats", "--data-dir", "{new}"], 1, "^lexiquill: stats: cannot use --data-dir '{new}': no such folder$"),
        (["--data-dir", "{dir}", "--log", "-", "--help"], 0, ""),
        (["--version", "--no-ads"], 0, ""),
        (["sync", "--help"], 0, ""),
    ];

    [Fact]
    public async Task The_game_stats_and_sync_read_their_lines_by_one_rule()
    {
        // The row's index names its folder (rule0, rule1 and so on). The rows run side by side and
        // each lists its own folder afterwards, so two rows sharing one would see each other's
        // files.
        var failures = await Task.WhenAll(Rule.Select((c, i) => RunRuleCase(c.Line, c.Exit, c.Says, Path.Combine(_temp.Path, $"rule{i}"))));

        // Comparing the joined text with "" puts the failing rows together in one message, where
        // an assertion per row would stop at the first.
        Assert.Equal("", string.Join(Environment.NewLine, failures.Where(f => f is not null)));
    }

    // What a good line of the table prints: help for the folders named, the version, a command's help.
    private static string? GoodOutputProblem(string[] line, string output, string dir) => line switch
    {
        ["--data-dir", ..] when !output.Contains($"Progress: {dir}/prefs.db", StringComparison.Ordinal)
            || !output.Contains("Log:      standard output", StringComparison.Ordinal) => $"help does not name {dir} and standard output: {output}",
        ["--version", ..] when !output.StartsWith("lexiquill ", StringComparison.Ordinal) => $"not the version: {output}",
        ["sync", ..] when !output.Contains("Usage: lexiquill sync", StringComparison.Ordinal) => $"not sync's help: {output}",
        _ => null,
    };

    /// <summary>
    /// Runs one row of Rule and returns null when it holds, or the line followed by its problems.
    /// The pattern in says is used only when exit is not 0; a good line is judged by
    /// GoodOutputProblem instead.
    /// </summary>
    private static async Task<string?> RunRuleCase(string[] line, int exit, string says, string folder)
    {
        Directory.CreateDirectory(folder);
        var (file, dir, created) = (Path.Combine(folder, "a-file"), Path.Combine(folder, "dir"), Path.Combine(folder, "new"));
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(dir);
        // The path for "{new}" is filled in but never created here, so "{new}/sync" names a folder
        // whose parent is missing as well.
        string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{dir}", dir, StringComparison.Ordinal)
            .Replace("{new}", created, StringComparison.Ordinal);
        var start = GameProcess.StartInfo(Path.Combine(folder, "home"), [.. line.Select(Fill)]);
        // With the case's folder as working folder, a relative name taken from the line, such as
        // the " " given to --log, would turn up in the listing made below.
        start.WorkingDirectory = folder;

        var result = await GameProcess.Run(start);

        // Blank arguments are quoted, since a bare space or an empty string would vanish from the
        // failure message.
        var shown = string.Join(' ', line.Select(a => a.Trim().Length == 0 ? $"'{a}'" : a));
        // Problems are collected and not thrown, so a row with a wrong exit code still reports
        // what it printed.
        var problems = new List<string>();
        if (result.ExitCode != exit)
        {
            problems.Add($"exit code {result.ExitCode}, not {exit}");
        }

        if (exit == 0)
        {
            if (result.Errors.Length > 0)
            {
                problems.Add($"standard error: {result.Errors}");
            }

            // The row is passed as written in the table, with "{dir}" still in it, because the
            // check chooses by the first argument; the real path goes in separately as dir.
            if (GoodOutputProblem(line, result.Output, dir) is { } wrong)
            {
                problems.Add(wrong);
            }
        }
        else
        {
            // The paths become part of a regular expression, so they are escaped: an unescaped dot
            // in a folder name would match any character. "{dir}" is not replaced, as no pattern
            // in the table uses it.
            var pattern = says.Replace("{file}", Regex.Escape(file), StringComparison.Ordinal).Replace("{new}", Regex.Escape(created), StringComparison.Ordinal);
            // The list pattern accepts exactly one line of standard error. A pattern ending in $
            // fixes the whole message, while one without it, such as "^lexiquill: unknown option
            // '--frob'", leaves the closing hint open.
            if (result.ErrorLines is not [{ } message] || !Regex.IsMatch(message, pattern))
            {
                problems.Add($"standard error is not one line matching {pattern} but: {result.Errors}");
            }

            if (result.Output.Length > 0)
            {
                problems.Add($"standard output: {result.Output}");
            }

            // Nothing is made for a line that is refused: no data folder, no log, no entry named " ".
            var left = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // The names were sorted ordinally, so the expected lists must stay in that order.
            // "home" may be there or not; a "new" folder fails the row. Only the top level is
            // listed, so what "home" contains is not checked here.
            if (!left.SequenceEqual(["a-file", "dir", "home"]) && !left.SequenceEqual(["a-file", "dir"]))
            {
                problems.Add($"the working folder holds {string.Join(", ", left.Select(e => $"'{e}'"))}");
            }
        }

        return problems.Count == 0 ? null : $"{shown}: {string.Join("; ", problems)}";
    }

    /// <summary>
    /// Plays three rounds' worth of autoplay into a data folder, then merges with an empty sync
    /// folder. The play run is given no --sync-dir, so the one device that sync counts can only be
    /// this installation.
    /// </summary>
    [Fact]
    public async Task The_first_merge_counts_this_installations_own_log_once_it_has_written_it()
    {
        var (home, data, sync) = (Path.Combine(_temp.Path, "home"), Path.Combine(_temp.Path, "data"), Path.Combine(_temp.Path, "sync"));
        // Sync refuses a --sync-dir that does not exist, as a row of Rule requires, so the folder
        // is made first.
        Directory.CreateDirectory(sync);
        Assert.Equal(0, (await GameProcess.Run(home, "--autoplay", "3", "--data-dir", data, "--no-ads")).ExitCode);

        var first = await GameProcess.Run(home, "sync", "--data-dir", data, "--sync-dir", sync);

        Assert.Equal(0, first.ExitCode);
        // The text stops after "this one " because what follows in the brackets is not pinned
        // here.
        Assert.Contains("(1 device, this one ", first.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Every_bad_line_gives_one_message_a_failing_exit_code_and_writes_nothing()
    {
        // As with the rule table, the index gives each line its own folder, which RunBadLine later
        // lists to see whether anything was written.
        var failures = await Task.WhenAll(BadLines.Select((line, i) => RunBadLine(line, Path.Combine(_temp.Path, $"case{i}"))));

        Assert.Equal("", string.Join(Environment.NewLine, failures.Where(f => f is not null)));
    }

    // Either would put the player's files somewhere other than the place named: below the working
    // folder, or in a folder whose name has its bad bytes replaced.
    [Theory]
    [InlineData("a relative HOME", "game")]
    [InlineData("a relative HOME", "stats")]
    [InlineData("a --data-dir that is not UTF-8", "game")]
    [InlineData("a --data-dir that is not UTF-8", "stats")]
    public async Task A_place_that_would_resolve_somewhere_else_is_refused_with_one_line_and_nothing_is_made(string place, string command)
    {
        // The working folder is kept apart from "home", which lies beside it, so the emptiness
        // check at the end sees only what landed relative to the working folder.
        var work = Path.Combine(_temp.Path, "work");
        Directory.CreateDirectory(work);
        var start = GameProcess.StartInfo(Path.Combine(_temp.Path, "home"));
        start.WorkingDirectory = work;
        var prefix = command == "stats" ? "stats " : "";
        if (place == "a relative HOME")
        {
            start.Environment["HOME"] = "relative-home";
            // The XDG variables take precedence over HOME for the data and state folders. With
            // them removed, both places have to be worked out from the relative HOME.
            start.Environment.Remove("XDG_DATA_HOME");
            start.Environment.Remove("XDG_STATE_HOME");
            if (command == "stats")
            {
                // Goes after the game's dll, which is already in the list, and so becomes the
                // game's first argument.
                start.ArgumentList.Add("stats");
            }
        }
        else
        {
            // Raw bytes reach the game only through a shell: 0xFF is never valid UTF-8.
            var dll = start.ArgumentList[0];
            // The dll's path has to be read before the list is cleared, because it is handed back
            // to the shell below.
            start.ArgumentList.Clear();
            start.FileName = "/bin/sh";
            start.ArgumentList.Add("-c");
            // The C# text \\377 reaches printf as \377, octal for 255, which is the byte 0xFF. The
            // host and the dll arrive as $0 and $1, so their paths need no quoting inside the
            // script, and exec replaces the shell, so the exit code and output are those of the
            // game.
            start.ArgumentList.Add($"exec \"$0\" \"$1\" {prefix}--data-dir \"$(printf 'bad\\377name')\" {(command == "game" ? "--autoplay 3" : "")}");
            // The order matters: the first argument after the script becomes $0, the program to
            // run, and the next becomes $1, its dll.
            start.ArgumentList.Add(GameProcess.Host);
            start.ArgumentList.Add(dll);
        }

        var run = await GameProcess.Run(start);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Matches(place == "a relative HOME" ? "^lexiquill: HOME is 'relative-home', not an absolute path" : "^lexiquill: .*not valid UTF-8",
            Assert.Single(run.ErrorLines));
        Assert.Equal("", run.Output);
        // A relative HOME that was accepted would leave a "relative-home" folder here, and a
        // replaced byte would leave a folder with a similar name to the one asked for.
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
    }

    // A start begins opening the window before its line is read in full: never for a line that asks for
    // something else, always for one that plays in a window (a line in error may go either way).
    [Fact]
    public void Only_lines_that_may_play_in_a_window_begin_opening_one_before_they_are_read()
    {
        // No expected answer is written beside the lines: the loop works it out from what the full
        // parser makes of each, so a new line can be added without one.
        string[][] lines =
        [
            [], ["--no-ads"], ["--seed", "3", "--theme=dark"], ["--data-dir", "x", "--log", "-"], ["--sync-dir=y"],
            ["--help"], ["-h"], ["-?"], ["--help-all"], ["--version"], ["--seed", "1", "--help"],
            ["--autoplay", "3"], ["--data-dir", "x", "--autoplay=3"],
            ["stats"], ["stats", "--json"], ["sync", "--help"],
            ["--bogus"], ["--", "--help"],
        ];
        foreach (var line in lines)
        {
            // Looks at the first argument only. A command's line is not given to
            // CommandLine.Parse, so result is null for it.
            var command = line is [StatsCommand.Name or Lexiquill.Sync.SyncCommand.Name, ..];
            var result = command ? null : CommandLine.Parse(line);
            var mayOpen = CommandLine.MayOpenWindow(line);
            var what = string.Join(' ', line);
            // A good line without --autoplay plays in a window, so the early check must say yes;
            // saying no would be a wrong answer even if the line is parsed correctly afterwards.
            if (result is CommandLineResult.Run { Options.Autoplay: null })
            {
                Assert.True(mayOpen, what);
            }
            else if (command || result is CommandLineResult.Help or CommandLineResult.Version or CommandLineResult.Run)
            {
                Assert.False(mayOpen, what);
            }
        }
    }

    [Fact]
    public void Good_lines_give_their_options_in_either_form_and_defaults_for_the_rest()
    {
        // The cases cover the edges of reading a value: "--data-dir=a=b" is split at the first
        // equals sign only, "-5" and "-shots" are values despite their dash, "DARK" shows that
        // case is ignored, and a closing "--" adds nothing.
        var cases = new (string[] Line, GameOptions Expected)[]
        {
            ([], new GameOptions()),
            (["--seed", "-5", "--theme", "DARK", "--no-ads"], new GameOptions { Seed = -5, Theme = Theme.Dark, NoAds = true }),
            (["--data-dir=a=b", "--autoplay=0", "--store-host", "example.org"], new GameOptions { DataDir = "a=b", Autoplay = 0, StoreHost = "example.org" }),
            (["--screenshot-dir", "-shots"], new GameOptions { ScreenshotDir = "-shots" }),
            (["--log", "-", "--no-ads"], new GameOptions { Log = "-", NoAds = true }),
            (["--log=game.log"], new GameOptions { Log = "game.log" }),
            (["--no-ads", "--"], new GameOptions { NoAds = true }),
        };

        // The expected result is a new object each time, so this holds only while the result and
        // its options compare by value.
        Assert.All(cases, c => Assert.Equal(new CommandLineResult.Run(c.Expected), CommandLine.Parse(c.Line)));
        // Help wins over a good option beside it, but the next line shows that a faulty option
        // wins over help.
        Assert.IsType<CommandLineResult.Help>(CommandLine.Parse(["--seed", "3", "-?"]));
        Assert.IsType<CommandLineResult.Error>(CommandLine.Parse(["--seed", "bad", "-?"]));
    }

    // What each kind of mistake is told, in the message's own words.
    [Theory]
    [InlineData("lexiquill: --data-dir needs a value (DIR) (try --help)", "--data-dir")]
    [InlineData("lexiquill: --data-dir needs a value (DIR) (try --help)", "--data-dir", "")]
    [InlineData("lexiquill: --data-dir needs a value (DIR) (try --help)", "--data-dir=")]
    [InlineData("lexiquill: --log needs a value (FILE|-) (try --help)", "--log", "--no-ads")]
    [InlineData("lexiquill: --theme needs a value (light|dark) (try --help)", "--theme", "--", "dark")]
    [InlineData("lexiquill: unexpected argument '--version' (try --help)", "--", "--version")]
    [InlineData("lexiquill: unexpected argument '-h' (try --help)", "--no-ads", "--", "-h")]
    [InlineData("lexiquill: unexpected argument '--' (try --help)", "--", "--")]
    public void A_mistake_is_told_in_one_line_that_names_it(string message, params string[] line)
    {
        // The whole message is compared. In the "--theme -- dark" row the "--" is not taken as the
        // value, so the fault named is the missing theme and not a stray argument; in "-- --" the
        // second one is an ordinary argument.
        Assert.Equal(new CommandLineResult.Error(message), CommandLine.Parse(line));
    }

    [Fact]
    public void Help_and_help_all_fit_80_columns()
    {
        foreach (var text in (string[])[CommandLine.HelpText(), CommandLine.HelpText(all: true)])
        {
            var lines = text.Split('\n');
            // A line exactly as long as HelpWidth still fits.
            Assert.All(lines, line => Assert.True(line.Length <= OptionTable.HelpWidth, $"{line.Length} columns: {line}"));
            // A wrapped description goes on under its own column, never under the labels.
            var exitOne = Array.FindIndex(lines, l => l.StartsWith("  1   it could not run", StringComparison.Ordinal));
            // The label "  1   " is six characters wide, so the wrapped part must start with six
            // spaces and then a letter. The description of exit code 1 therefore has to wrap in
            // both texts.
            Assert.Matches("^      [a-z]", lines[exitOne + 1]);
        }
    }

    [Fact]
    public async Task Help_shows_the_players_options_keys_files_and_exit_codes_and_help_all_adds_the_rest()
    {
        var home = Path.Combine(_temp.Path, "home");
        // The --version and --help names are appended by hand, and the literal list below expects
        // them last.
        var player = CommandLine.Options.Where(o => !o.ForDevelopment).Select(o => o.Name).Append("--version").Append("--help").ToList();
        var development = CommandLine.Options.Where(o => o.ForDevelopment).Select(o => o.Name).ToList();

        var help = await GameProcess.Run(home, "--help");
        var all = await GameProcess.Run(home, "--help-all");

        Assert.Equal((0, "", 0, ""), (help.ExitCode, help.Errors, all.ExitCode, all.Errors));
        // Pins the player's options and their order. An option added to the table without being
        // marked for development fails here until it is listed too.
        Assert.Equal(["--data-dir", "--sync-dir", "--theme", "--no-ads", "--log", "--version", "--help"], player);
        // Guards the checks below, which would pass without testing anything if the development
        // list were empty.
        Assert.Contains("--autoplay", development);
        Assert.All(player, name => Assert.Contains(name, help.Output, StringComparison.Ordinal));
        // The trailing space keeps a longer word that merely begins with the option's name from
        // counting as a match.
        Assert.All(development, name => Assert.DoesNotContain(name + " ", help.Output, StringComparison.Ordinal));
        Assert.All(player.Concat(development), name => Assert.Contains(name, all.Output, StringComparison.Ordinal));
        // Where this player's progress and log are, as the game will use them, and what the exit codes mean.
        Assert.Contains($"{home}/lexiquill/prefs.db", help.Output, StringComparison.Ordinal);
        Assert.Contains($"{home}/state/lexiquill/lexiquill.log", help.Output, StringComparison.Ordinal);
        // Only lines indented by two spaces may stand between "Keys:" and Escape, so the key must
        // be in that block and not in a later section.
        Assert.Matches(@"(?m)^Keys:\n(  .+\n)*  Escape ", help.Output);
        // F12 is a key, listed with the keys, not among the options.
        Assert.Matches(@"(?m)^Keys:\n(  .+\n)*  F12 ", all.Output);
        // Cuts the text off before "Keys:" and looks for F12 in what comes earlier. The match
        // above has already shown that the heading exists, so the index is not -1.
        Assert.DoesNotMatch(@"(?m)^  F12 ", all.Output[..all.Output.IndexOf("Keys:", StringComparison.Ordinal)]);
        Assert.Matches(@"(?m)^  2 +the command line is not valid$", help.Output);
        // Asking for help makes nothing at all, not even the home folder that was named.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_temp.Path));
    }

    // "{own}" stands for the default data folder ($XDG_DATA_HOME/lexiquill), "{home}" for XDG_DATA_HOME.
    [Theory]
    [InlineData(null)]
    [InlineData("{own}")]
    [InlineData("{own}/")]
    [InlineData("{home}//lexiquill/.")]
    [InlineData("{home}/elsewhere/../lexiquill")]
    [InlineData("lexiquill")]
    [InlineData("{link}/lexiquill")]
    public async Task Autoplay_needs_a_data_dir_and_refuses_the_players_own_store_however_spelled(string? dataDir)
    {
        var home = Path.Combine(_temp.Path, "home");
        var own = Path.Combine(home, "lexiquill");
        // The player's folder exists but is empty, so the listing at the end can demand exactly
        // this one entry.
        Directory.CreateDirectory(own);
        var link = Path.Combine(_temp.Path, "link");
        // The link leads to home, so "{link}/lexiquill" reaches the player's folder by a path that
        // differs as text.
        File.CreateSymbolicLink(link, home);
        string[] arguments = dataDir is null
            ? ["--autoplay", "5"]
            : ["--autoplay", "5", "--data-dir", dataDir.Replace("{own}", own, StringComparison.Ordinal).Replace("{home}", home, StringComparison.Ordinal).Replace("{link}", link, StringComparison.Ordinal)];
        var start = GameProcess.StartInfo(home, arguments);
        // Makes the bare name "lexiquill" resolve to the player's own folder.
        start.WorkingDirectory = home;

        var result = await GameProcess.Run(start);

        Assert.Equal(2, result.ExitCode);
        var message = Assert.Single(result.ErrorLines);
        Assert.Matches(dataDir is null ? "^lexiquill: --autoplay needs --data-dir" : "^lexiquill: --autoplay will not play on your own progress", message);
        Assert.Equal("", result.Output);
        // The listing is recursive, so a store or log written anywhere below home, or inside the
        // player's folder, would add an entry and fail.
        Assert.Equal([own], Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_data_dir_that_cannot_be_made_is_named_with_the_reason()
    {
        var file = Path.Combine(_temp.Path, "a-file");
        File.WriteAllText(file, "not a folder");

        // The two lines fail for different reasons: /proc is a system view in which folders cannot
        // be created, and the other path runs through an ordinary file.
        var cases = await Task.WhenAll(
            GameProcess.Run(Path.Combine(_temp.Path, "home"), "--data-dir", "/proc/nope", "--autoplay", "1"),
            GameProcess.Run(Path.Combine(_temp.Path, "home"), "--data-dir", $"{file}/below", "--autoplay", "1"));

        // Task.WhenAll returns its results in the order the tasks were given, whichever ends
        // first, so the messages can be compared by position.
        Assert.Equal(
            ["lexiquill: cannot use --data-dir '/proc/nope': not a folder it can create", $"lexiquill: cannot use --data-dir '{file}/below': '{file}' is a file, not a folder"],
            cases.Select(c => Assert.Single(c.ErrorLines)));
        // These lines are well formed but name a place that cannot be used, hence 1 and not the 2
        // of a faulty line.
        Assert.All(cases, c => Assert.Equal(1, c.ExitCode));
    }

    [Fact]
    public void Every_option_has_a_long_form_and_a_one_line_description()
    {
        Assert.All(CommandLine.Options, o => Assert.True(
            o.Name.StartsWith("--", StringComparison.Ordinal) && o.Description is { Length: > 0 } d && !d.Contains('\n', StringComparison.Ordinal),
            $"{o.Name}: long form and one-line description"));
    }

    [Fact]
    public async Task Version_prints_the_build_version_alone()
    {
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);

        var result = await GameProcess.Run(Path.Combine(_temp.Path, "home"), "--version");

        // The full output is compared, so an extra line or word fails; line endings are made alike
        // first.
        Assert.Equal((0, $"lexiquill {version}\n", ""), (result.ExitCode, result.Output.ReplaceLineEndings("\n"), result.Errors));
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
    }

    /// <summary>
    /// Runs one row of BadLines and returns null when it was refused properly, or the line followed
    /// by its problems. Unlike RunRuleCase it does not check which fault was named, only the form
    /// of the refusal.
    /// </summary>
    private static async Task<string?> RunBadLine(string[] line, string folder)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "not a folder");
        var data = Path.Combine(folder, "data");
        var arguments = line.Select(a => a.Replace("{file}", file, StringComparison.Ordinal)).ToList();
        // Added only when the row lacks the option, because giving it twice is an error of its own
        // and would hide the fault being tested. A row such as "--theme" is then followed by
        // "--data-dir", which still leaves it without a value.
        if (!line.Contains("--data-dir"))
        {
            arguments.AddRange(["--data-dir", data]);
        }

        if (!line.Contains("--autoplay"))
        {
            arguments.AddRange(["--autoplay", "3"]);
        }

        var result = await GameProcess.Run(Path.Combine(folder, "home"), [.. arguments]);

        var shown = string.Join(' ', line.Select(a => a.Length == 0 ? "''" : a));
        var problems = new List<string>();
        // Any non-zero code will do here, since the table mixes faulty lines with places that
        // cannot be used.
        if (result.ExitCode == 0)
        {
            problems.Add("exit code 0");
        }

        if (result.ErrorLines is not [{ } message] || !message.StartsWith("lexiquill: ", StringComparison.Ordinal))
        {
            problems.Add($"standard error is not one line starting 'lexiquill: ' but: {result.Errors}");
        }

        // A line of a .NET stack trace starts this way, so an unhandled exception is reported by
        // name.
        if (result.Errors.Contains("   at ", StringComparison.Ordinal))
        {
            problems.Add("a stack trace");
        }

        if (result.Output.Length > 0)
        {
            problems.Add($"standard output: {result.Output}");
        }

        var left = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToList();
        // The only entry left must be the file made above, with its text unchanged, since some
        // rows name that file as a folder to write to. Even an empty "home" or "data" folder fails
        // the row.
        if (left is not [{ } only] || only != file || File.ReadAllText(file) != "not a folder")
        {
            problems.Add($"something was written: {string.Join(", ", left.Select(p => Path.GetRelativePath(folder, p)))}");
        }

        return problems.Count == 0 ? null : $"{shown}: {string.Join("; ", problems)}";
    }
}
