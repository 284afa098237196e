using System.Globalization;
using System.Reflection;
using System.Text;
using Lexiquill.Ads;
using Lexiquill.Commands;
using Lexiquill.Engine.Logging;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Menu;
using Lexiquill.Settings;

namespace Lexiquill;

/// <summary>
/// The game's command line: its options, their checks, its help and version texts, and the
/// <see cref="GameOptions"/> a valid line stands for. The line is read by the rule every command of the
/// game follows (see <see cref="OptionTable{T}"/>). Help lists the player's options; --help-all adds
/// those for development and testing.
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

    private const string HelpAllName = "--help-all";
    private const string VersionName = "--version";
    private const string AutoplayName = "--autoplay";

    /// <summary>Every option but help and version, in the order help lists them: the player's first, then those for development.</summary>
    public static IReadOnlyList<OptionRow<GameOptions>> Options { get; } =
    [
        new("--data-dir", "DIR", "Keep progress in DIR instead of the per-user data folder",
            (o, v) => CheckFolderName("--data-dir", v) ?? Set(o with { DataDir = v })),
        new("--sync-dir", "DIR", "Merge progress with your other computers through DIR, a folder your sync service keeps in step (remembered)",
            (o, v) => CheckFolderName("--sync-dir", v) ?? Set(o with { SyncDir = v })),
        new("--theme", "light|dark", "Colour theme: light or dark [default: light]",
            (o, v) => ParseTheme(v) is { } theme ? Set(o with { Theme = theme }) : Fail($"--theme must be light or dark, not '{v}'")),
        new("--no-ads", null, "Run without the house ads",
            (o, _) => Set(o with { NoAds = true })),
        new("--log", "FILE|-", "Write the debug log to FILE, or to standard output with -",
            (o, v) => CheckFileName("--log", v) ?? Set(o with { Log = v })),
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
            (o, v) => CheckFolderName("--screenshot-dir", v) ?? Set(o with { ScreenshotDir = v }),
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

    private static readonly OptionRow<GameOptions> VersionRow = new(VersionName, null, "Show the version", null, Asks: LineAsk.Version);

    private static readonly OptionRow<GameOptions> HelpRow =
        new("--help", null, $"Show this help ({HelpAllName} adds the options for development)", null, Asks: LineAsk.Help);

    private static readonly OptionRow<GameOptions> HelpAllRow =
        new(HelpAllName, null, "Show the help with the options for development", null, ForDevelopment: true, Asks: LineAsk.HelpAll);

    /// <summary>The game's whole line: its options, then the version and help.</summary>
    public static OptionTable<GameOptions> Table { get; } = new("", [.. Options, VersionRow, HelpRow, HelpAllRow]);

    // The keys a player uses, as help lists them: those of the game's shortcuts panel (read only for help).
    private static IReadOnlyList<(string Keys, string What)> Keys => Scenes.KeyGuide.Rows;

    private static readonly (string Code, string Meaning)[] ExitCodes =
    [
        ("0", "the game ended normally"),
        ("1", "it could not run: no display, a folder named on the line that it cannot use (--data-dir, --sync-dir, --screenshot-dir), or a fault it could not recover from"),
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
        if (args is [StatsCommand.Name or Sync.SyncCommand.Name, ..])
        {
            return false;
        }

        foreach (var arg in args)
        {
            if (arg == OptionTable<GameOptions>.EndOfOptions)
            {
                break;
            }

            if (arg == HelpAllName || arg == VersionName || OptionTable<GameOptions>.IsHelpName(arg) || OptionTable<GameOptions>.Split(arg).Name == AutoplayName)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>What <paramref name="args"/> ask for: a run with its options, help, the version, or an error.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args) => Table.Read(args, new GameOptions()) switch
    {
        LineRead<GameOptions>.Bad bad => new CommandLineResult.Error(bad.Message),
        LineRead<GameOptions>.Good { Ask: LineAsk.HelpAll } good => new CommandLineResult.Help(HelpText(all: true, good.Options)),
        LineRead<GameOptions>.Good { Ask: LineAsk.Help } good => new CommandLineResult.Help(HelpText(all: false, good.Options)),
        LineRead<GameOptions>.Good { Ask: LineAsk.Version } => new CommandLineResult.Version(VersionLine()),
        LineRead<GameOptions>.Good good => CheckTogether(good.Options) is { } problem
            ? new CommandLineResult.Error(string.Create(CultureInfo.InvariantCulture, $"lexiquill: {problem} (try {HelpAllName})"))
            : new CommandLineResult.Run(good.Options),
        _ => throw new InvalidOperationException("a line read of an unknown kind"),
    };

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
    /// and the log are kept (in the folders <paramref name="options"/> name, else the per-user ones), and
    /// the exit codes; with <paramref name="all"/>, the options for development too.
    /// </summary>
    public static string HelpText(bool all = false, GameOptions? options = null)
    {
        options ??= new GameOptions();
        var rows = Options.Where(o => !o.ForDevelopment).Append(VersionRow).Append(HelpRow).Select(Row).ToList();
        var development = all ? Options.Where(o => o.ForDevelopment).Select(Row).ToList() : [];
        var width = rows.Concat(development).Max(r => r.Label.Length) + 2;
        var keys = all ? Keys.Append(("F12", "save a screenshot into the --screenshot-dir folder")).ToList() : Keys;
        var keyWidth = keys.Max(k => k.Keys.Length) + 2;
        var text = new StringBuilder()
            .AppendLine(Description).AppendLine()
            .AppendLine("Usage:").Append("  ").Append(ProgramName).AppendLine(" [options] [--]")
            .Append("  ").Append(ProgramName).Append(' ').Append(StatsCommand.Name)
            .AppendLine(" [--data-dir DIR] [--json] [--words]")
            .AppendLine("      print the learning statistics, without a window")
            .Append("  ").Append(ProgramName).Append(' ').Append(Sync.SyncCommand.Name)
            .AppendLine(" [--data-dir DIR] [--sync-dir DIR]")
            .AppendLine("      merge with the sync folder now, without a window").AppendLine()
            .AppendLine("Options:");
        OptionTable<GameOptions>.AppendRows(text, rows, width, OptionTable.HelpWidth);
        if (all)
        {
            text.AppendLine().AppendLine("Options for development and testing:");
            OptionTable<GameOptions>.AppendRows(text, development, width, OptionTable.HelpWidth);
        }

        text.AppendLine().AppendLine("Keys:");
        OptionTable<GameOptions>.AppendRows(text, keys.Select(k => (k.Keys, k.What)), keyWidth, OptionTable.HelpWidth);

        var data = options.DataDir ?? DesktopSystem.Current.DataFolder;
        var log = options.Log switch
        {
            null => DebugLog.DefaultPath(),
            DebugLog.StandardOutput => "standard output (--log -)",
            var file => file,
        };
        text.AppendLine().AppendLine("Files:")
            .Append("  Progress: ").AppendLine(Shown(data.Length > 0 ? Path.Combine(data, SqlitePreferenceStore.FileName) : ""))
            .Append("  History:  ").AppendLine(Shown(data.Length > 0 ? Path.Combine(data, Journal.SqliteJournal.FileName) : ""))
            .Append("  Log:      ").AppendLine(Shown(log));
        if (options.Log is null && log.Length > 0)
        {
            text.Append("            (the one before it: ").Append(DebugLog.FileName).AppendLine(".1)");
        }

        text.AppendLine().AppendLine("Exit codes:");
        OptionTable<GameOptions>.AppendRows(text, ExitCodes.Select(c => (c.Code, c.Meaning)), 4, OptionTable.HelpWidth);
        return text.ToString();
    }

    /// <summary>The exit codes, as help and the commands' help list them.</summary>
    public static IReadOnlyList<(string Code, string Meaning)> ExitCodeRows => ExitCodes;

    private static (string Label, string Description) Row(OptionRow<GameOptions> o) => (OptionTable<GameOptions>.Label(o), o.Description);

    private static string Shown(string path) => path.Length > 0 ? path : "(none: the system names no per-user folder)";

    private static (GameOptions? Set, string? Error) Set(GameOptions options) => (options, null);

    private static (GameOptions? Set, string? Error) Fail(string error) => (null, error);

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

    private static (GameOptions? Set, string? Error)? CheckFolderName(string name, string path) =>
        PlaceNames.WhyNotAName(name, path) is { } why ? Fail(why) : null;

    private static (GameOptions? Set, string? Error)? CheckFileName(string name, string path) =>
        path == DebugLog.StandardOutput ? null : CheckFolderName(name, path);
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
