using System.Globalization;
using System.Reflection;
using System.Text;
using Lexiquill.Ads;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Services;
using Lexiquill.Menu;

namespace Lexiquill;

/// <summary>
/// The game's command line: its options, their checks, its help and version texts, and the
/// <see cref="GameOptions"/> a valid line stands for. Options have long names and are given at most
/// once each; a value follows as the next word or after '=' (<c>--seed 5</c>, <c>--seed=5</c>), and
/// may begin with '-' unless it is itself one of the options. There are no other arguments. Help lists
/// the player's options; --help-all adds those for development and testing.
/// </summary>
/// <remarks>
/// Written out here rather than built with a command-line library: the line is small, and building a
/// general parser and its localised texts was the largest piece of the framework-dependent build's
/// start before the window could begin to open.
/// </remarks>
internal static class CommandLine
{
    private const string Description = "Lexiquill: pick the word that the definition describes.";
    private const string ProgramName = "lexiquill";

    /// <summary>The help's width: every line fits a terminal of 80 columns (a longer path is kept whole).</summary>
    public const int HelpWidth = 80;

    // Ends the options: the words after it are never read as options.
    private const string EndOfOptions = "--";

    private const string HelpNames = "-?, -h, --help";
    private const string HelpAllName = "--help-all";
    private const string VersionName = "--version";
    private const string AutoplayName = "--autoplay";

    /// <summary>Every option but help and version, in the order help lists them: the player's first, then those for development.</summary>
    public static IReadOnlyList<CommandLineOption> Options => All;

    private static readonly CommandLineOption[] All =
    [
        new("--data-dir", "DIR", "Keep progress in DIR instead of the per-user data folder",
            (o, v) => CheckFolder("--data-dir", v) ?? Set(o with { DataDir = v })),
        new("--sync-dir", "DIR", "Merge progress with your other computers through DIR, a folder your sync service keeps in step (remembered)",
            (o, v) => CheckFolder("--sync-dir", v) ?? Set(o with { SyncDir = v })),
        new("--theme", "light|dark", "Colour theme: light or dark [default: light]",
            (o, v) => ParseTheme(v) is { } theme ? Set(o with { Theme = theme }) : Fail($"--theme must be light or dark, not '{v}'")),
        new("--no-ads", null, "Run without the house ads",
            (o, _) => Set(o with { NoAds = true })),
        new("--log", "FILE|-", "Write the debug log to FILE, or to standard output with -",
            (o, v) => v.Length == 0 ? Fail("--log needs a file, or - for standard output") : Set(o with { Log = v })),
        new("--seed", "N", "Seed the question draws, for a repeatable run",
            (o, v) => WholeNumber(v) is { } seed ? Set(o with { Seed = seed }) : Fail($"--seed needs a whole number, not '{v}'"),
            ForDevelopment: true),
        new(AutoplayName, "N", "Play N answers without a window on the store in --data-dir, printing each move",
            (o, v) => WholeNumber(v) switch
            {
                null => Fail($"--autoplay needs a whole number, not '{v}'"),
                < 0 => Fail("--autoplay needs a number of answers, 0 or more"),
                var count => Set(o with { Autoplay = count }),
            },
            ForDevelopment: true),
        new("--screenshot-dir", "DIR", "Save a screenshot into DIR on F12",
            (o, v) => CheckFolder("--screenshot-dir", v) ?? Set(o with { ScreenshotDir = v }),
            ForDevelopment: true),
        new("--store-host", "HOST", "Host of the store page that Rate opens",
            (o, v) => StorePage.IsValidHost(v)
                ? Set(o with { StoreHost = v })
                : Fail($"--store-host must be a bare host name such as {StorePage.DefaultHost}, not '{v}'"),
            ForDevelopment: true),
        new("--banner-unit-id", "ID", "Banner ad unit in place of the built-in one (ca-app-pub-<16 digits>/<10 digits>)",
            (o, v) => CheckAdUnit("--banner-unit-id", v) ?? Set(o with { BannerUnitId = v }),
            ForDevelopment: true),
        new("--interstitial-unit-id", "ID", "Interstitial ad unit in place of the built-in one",
            (o, v) => CheckAdUnit("--interstitial-unit-id", v) ?? Set(o with { InterstitialUnitId = v }),
            ForDevelopment: true),
    ];

    // The keys a player uses, as help lists them: those of the game's shortcuts panel (read only for help).
    private static IReadOnlyList<(string Keys, string What)> Keys => Scenes.KeyGuide.Rows;

    private static readonly (string Code, string Meaning)[] ExitCodes =
    [
        ("0", "the game ended normally"),
        ("1", "it could not run: no display, a --data-dir it cannot use, or a fault it could not recover from"),
        ("2", "the command line is not valid"),
    ];

    /// <summary>What <c>--version</c> prints: the program's name and version.</summary>
    public static string VersionLine() => $"{ProgramName} {VersionText()}";

    /// <summary>The program's version, as the build set it.</summary>
    public static string VersionText() =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>
    /// True unless <paramref name="args"/> surely ask for something other than a game in a window (a
    /// command, help, the version, or play without a window), read without checking the line: a start
    /// can then begin opening the window before <see cref="Parse"/> has said what the line means.
    /// </summary>
    public static bool MayOpenWindow(IReadOnlyList<string> args)
    {
        if (args is [Learning.StatsCommand.Name or Sync.SyncCommand.Name, ..])
        {
            return false;
        }

        foreach (var arg in args)
        {
            if (arg == EndOfOptions)
            {
                break;
            }

            if (arg == HelpAllName || arg == VersionName || IsHelpName(arg) || Split(arg).Name == AutoplayName)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>What <paramref name="args"/> ask for: a run with its options, help, the version, or an error.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var version = false;
        foreach (var arg in args)
        {
            if (arg == EndOfOptions)
            {
                break;
            }

            if (arg == HelpAllName)
            {
                return new CommandLineResult.Help(HelpText(all: true));
            }

            if (IsHelpName(arg))
            {
                return new CommandLineResult.Help(HelpText());
            }

            version |= arg == VersionName;
        }

        if (version)
        {
            return args.Count == 1
                ? new CommandLineResult.Version(VersionLine())
                : Error($"{VersionName} cannot be combined with other options");
        }

        var options = new GameOptions();
        var given = new bool[All.Length];
        var ended = false;
        for (var i = 0; i < args.Count; i++)
        {
            if (!ended && args[i] == EndOfOptions)
            {
                ended = true;
                continue;
            }

            if (ended)
            {
                // The game takes no other arguments: a word after "--" is one, even when it looks like an option.
                return Error($"unexpected argument '{args[i]}'");
            }

            var (name, inline) = Split(args[i]);
            var index = IndexOf(name);
            if (index < 0)
            {
                return Error(args[i].StartsWith('-') ? $"unknown option '{args[i]}'" : $"unexpected argument '{args[i]}'");
            }

            var option = All[index];
            if (given[index])
            {
                return Error($"{option.Name} is given more than once");
            }

            given[index] = true;

            string value;
            if (!option.TakesValue)
            {
                if (inline is not null)
                {
                    return Error($"{option.Name} takes no value");
                }

                value = "";
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count && args[i + 1] != EndOfOptions && !IsOptionName(args[i + 1]))
            {
                value = args[++i];
            }
            else
            {
                return Error(NeedsAValue(option.Name, option.ValueName!));
            }

            if (option.TakesValue && value.Length == 0)
            {
                return Error(NeedsAValue(option.Name, option.ValueName!));
            }

            var (set, error) = option.Apply(options, value);
            if (set is null)
            {
                return Error(error!);
            }

            options = set;
        }

        return CheckTogether(options) is { } problem ? Error(problem, HelpAllName) : new CommandLineResult.Run(options);
    }

    /// <summary>The one message for an option given without its value (or with an empty one).</summary>
    public static string NeedsAValue(string option, string valueName) => $"{option} needs a value ({valueName})";

    // What single options cannot tell: the autoplayer writes marks and presses Reset, so it plays only
    // on a store named for it, never on the player's own progress.
    private static string? CheckTogether(GameOptions options)
    {
        if (options.Autoplay is null)
        {
            return null;
        }

        if (options.DataDir is not { } folder)
        {
            return "--autoplay needs --data-dir DIR, a folder of its own: it writes marks and presses Reset";
        }

        var own = DesktopSystem.Current.DataFolder;
        return own.Length > 0 && Folders.Same(folder, own)
            ? $"--autoplay will not play on your own progress in '{own}'; give --data-dir another folder"
            : null;
    }

    /// <summary>
    /// The help text: what the program is, how it is called, the player's options, the keys, where progress
    /// and the log are kept, and the exit codes; with <paramref name="all"/>, the options for development too.
    /// </summary>
    public static string HelpText(bool all = false)
    {
        var rows = All.Where(o => !o.ForDevelopment).Select(Row)
            .Append((Label: VersionName, Description: "Show the version"))
            .Append((Label: HelpNames, Description: $"Show this help ({HelpAllName} adds the options for development)"))
            .ToList();
        var development = all ? All.Where(o => o.ForDevelopment).Select(Row).ToList() : [];
        var width = rows.Concat(development).Max(r => r.Label.Length) + 2;
        var keyWidth = Keys.Max(k => k.Keys.Length) + 2;
        var text = new StringBuilder()
            .AppendLine(Description).AppendLine()
            .AppendLine("Usage:").Append("  ").Append(ProgramName).AppendLine(" [options] [--]")
            .Append("  ").Append(ProgramName).Append(' ').Append(Learning.StatsCommand.Name)
            .AppendLine(" [--data-dir DIR] [--json] [--words]")
            .AppendLine("      print the learning statistics, without a window")
            .Append("  ").Append(ProgramName).Append(' ').Append(Sync.SyncCommand.Name)
            .AppendLine(" [--data-dir DIR] [--sync-dir DIR]")
            .AppendLine("      merge with the sync folder now, without a window").AppendLine()
            .AppendLine("Options:");
        AppendRows(text, rows, width);
        if (all)
        {
            text.AppendLine().AppendLine("Options for development and testing:");
            AppendRows(text, development, width);
            AppendRows(text, [("F12", "save a screenshot into the --screenshot-dir folder")], width);
        }

        text.AppendLine().AppendLine("Keys:");
        AppendRows(text, Keys.Select(k => (k.Keys, k.What)), keyWidth);

        var log = DebugLog.DefaultPath();
        text.AppendLine().AppendLine("Files:")
            .Append("  Progress: ").AppendLine(Shown(Path.Combine(DesktopSystem.Current.DataFolder, SqlitePreferenceStore.FileName)))
            .Append("  History:  ").AppendLine(Shown(Path.Combine(DesktopSystem.Current.DataFolder, Learning.SqliteJournal.FileName)))
            .Append("  Log:      ").AppendLine(Shown(log));
        if (log.Length > 0)
        {
            text.Append("            (the one before it: ").Append(DebugLog.FileName).AppendLine(".1)");
        }

        text.AppendLine().AppendLine("Exit codes:");
        AppendRows(text, ExitCodes.Select(c => (c.Code, c.Meaning)), 4);
        return text.ToString();
    }

    private static (string Label, string Description) Row(CommandLineOption o) =>
        (o.ValueName is null ? o.Name : $"{o.Name} <{o.ValueName}>", o.Description);

    // Each row's description starts at one column, wrapped at spaces to the help's width.
    private static void AppendRows(StringBuilder text, IEnumerable<(string Label, string Description)> rows, int width)
    {
        var indent = 2 + width;
        foreach (var (label, description) in rows)
        {
            text.Append("  ").Append(label.PadRight(width));
            var column = indent;
            var first = true;
            foreach (var word in description.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!first && column + 1 + word.Length > HelpWidth)
                {
                    text.AppendLine().Append(' ', indent);
                    column = indent;
                    first = true;
                }

                if (!first)
                {
                    text.Append(' ');
                    column++;
                }

                text.Append(word);
                column += word.Length;
                first = false;
            }

            text.AppendLine();
        }
    }

    private static string Shown(string path) => path.Length > 0 ? path : "(none: the system names no per-user folder)";

    private static CommandLineResult Error(string message, string help = "--help") =>
        new CommandLineResult.Error(string.Create(CultureInfo.InvariantCulture, $"lexiquill: {message} (try {help})"));

    private static (GameOptions? Set, string? Error) Set(GameOptions options) => (options, null);

    private static (GameOptions? Set, string? Error) Fail(string error) => (null, error);

    // "--name=value" gives its value inline; anything else is a name alone.
    private static bool IsHelpName(string arg) => arg is "-?" or "-h" or "--help";

    private static (string Name, string? Inline) Split(string arg)
    {
        var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
        return equals < 0 ? (arg, null) : (arg[..equals], arg[(equals + 1)..]);
    }

    private static int IndexOf(string name)
    {
        for (var i = 0; i < All.Length; i++)
        {
            if (All[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsOptionName(string arg)
    {
        var name = Split(arg).Name;
        return IsHelpName(name) || name == HelpAllName || name == VersionName || IndexOf(name) >= 0;
    }

    private static int? WholeNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;

    private static Theme? ParseTheme(string text) => text.ToUpperInvariant() switch
    {
        "LIGHT" => Theme.Light,
        "DARK" => Theme.Dark,
        _ => null,
    };

    private static (GameOptions? Set, string? Error)? CheckAdUnit(string name, string id) =>
        AdUnits.IsPublishedForm(id) ? null : Fail($"{name} must look like ca-app-pub-<16 digits>/<10 digits>, not '{id}'");

    private static (GameOptions? Set, string? Error)? CheckFolder(string name, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return Fail($"{name} needs a folder");
        }

        // The system hands over a name that is not valid UTF-8 with its bad bytes replaced: the folder it
        // would name is not the one given.
        if (path.Contains('\uFFFD', StringComparison.Ordinal))
        {
            return Fail($"{name} '{path}' is not valid UTF-8; give the folder a name in UTF-8");
        }

        return File.Exists(path) ? Fail($"{name} '{path}' is a file, not a folder") : null;
    }
}

/// <summary>One option of the game's command line.</summary>
/// <param name="Name">Its long name, with the leading dashes.</param>
/// <param name="ValueName">How help names its value; null for an option that takes none.</param>
/// <param name="Description">One line for help.</param>
/// <param name="Apply">Sets the option's value into the options so far, or says in one line why the value will not do.</param>
/// <param name="ForDevelopment">True for an option of development and testing, which only --help-all lists.</param>
internal sealed record CommandLineOption(
    string Name,
    string? ValueName,
    string Description,
    Func<GameOptions, string, (GameOptions? Set, string? Error)> Apply,
    bool ForDevelopment = false)
{
    /// <summary>True when a value must follow the option.</summary>
    public bool TakesValue => ValueName is not null;
}

/// <summary>What a command line asks for.</summary>
internal abstract record CommandLineResult
{
    private CommandLineResult()
    {
    }

    /// <summary>Play, with these options.</summary>
    public sealed record Run(GameOptions Options) : CommandLineResult;

    /// <summary>Print the help text and end.</summary>
    public sealed record Help(string Text) : CommandLineResult;

    /// <summary>Print the version and end.</summary>
    public sealed record Version(string Text) : CommandLineResult;

    /// <summary>The line is not valid: one line for standard error, ready to print.</summary>
    public sealed record Error(string Message) : CommandLineResult;
}
