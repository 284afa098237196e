using System.Globalization;
using System.Text;

namespace Lexiquill.Commands;

/// <summary>What every command's help shares.</summary>
internal static class OptionTable
{
    /// <summary>The help's width: every line fits a terminal of 80 columns (a longer path is kept whole).</summary>
    public const int HelpWidth = 80;
}

/// <summary>
/// The options of one command (the game, <c>stats</c> or <c>sync</c>) and the one rule all three read
/// their words by, so the same fault is told in the same words whichever command it is given to:
/// <list type="number">
/// <item>Words are read from left to right. <c>--</c> ends the options; any word after it is an
/// "unexpected argument" (no command takes other arguments).</item>
/// <item>A word that names an option (<c>--name</c>, or <c>--name=value</c>) is that option; another
/// word that starts with '-' is an "unknown option"; any other word is an "unexpected argument".</item>
/// <item>An option is given at most once ("is given more than once").</item>
/// <item>An option's value follows it after '=' or as the next word, and may begin with '-' unless it
/// is <c>--</c> or itself an option of the command (<c>--data-dir --help</c> has no value). A missing,
/// empty or blank value "needs a value"; an option that takes none "takes no value".</item>
/// <item>The value's own check (a number, a theme, a name in UTF-8) says in one line why it will not do.</item>
/// <item>The whole line is read before anything is done: a fault anywhere on it is exit code 2, even
/// beside <c>--help</c>. A good line with help prints the help, for the options given (the folders it
/// names); else one with <c>--version</c> prints the version.</item>
/// </list>
/// Places the line names (a folder that is a file, say) are not its form: they are checked where they
/// are used, and a place that cannot be used is exit code 1.
/// </summary>
/// <typeparam name="T">What a good line stands for (the game's options, say).</typeparam>
internal sealed class OptionTable<T>(string command, IReadOnlyList<OptionRow<T>> rows)
    where T : class
{
    /// <summary>Ends the options: the words after it are never read as options.</summary>
    public const string EndOfOptions = "--";

    /// <summary>The names that ask for help, in every command.</summary>
    public static readonly string[] HelpNames = ["-?", "-h", "--help"];

    /// <summary>The options, in the order help lists them.</summary>
    public IReadOnlyList<OptionRow<T>> Rows { get; } = rows;

    /// <summary>
    /// The start of every message: "lexiquill: " for the game, "lexiquill: stats: " for a command.
    /// </summary>
    public string Prefix { get; } = command.Length == 0 ? "lexiquill: " : $"lexiquill: {command}: ";

    /// <summary>Where the player is sent for the options: "--help", or "stats --help" for a command.</summary>
    public string HelpHint { get; } = command.Length == 0 ? "--help" : $"{command} --help";

    /// <summary>What <paramref name="args"/> stand for, read from <paramref name="start"/> by the rule above.</summary>
    public LineRead<T> Read(IReadOnlyList<string> args, T start)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = start;
        var given = new bool[Rows.Count];
        var ask = LineAsk.Run;
        var ended = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (ended)
            {
                return Fault($"unexpected argument '{arg}'");
            }

            if (arg == EndOfOptions)
            {
                ended = true;
                continue;
            }

            var (name, inline) = Split(arg);
            var index = IndexOf(name);
            if (index < 0)
            {
                return Fault(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }

            var row = Rows[index];
            if (given[index])
            {
                return Fault($"{row.Name} is given more than once");
            }

            given[index] = true;
            if (!row.TakesValue)
            {
                if (inline is not null)
                {
                    return Fault($"{row.Name} takes no value");
                }

                ask = Stronger(ask, row.Asks);
                if (row.Apply is { } flag)
                {
                    var (set, error) = flag(options, "");
                    if (set is null)
                    {
                        return Fault(error!);
                    }

                    options = set;
                }

                continue;
            }

            string value;
            if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count && args[i + 1] != EndOfOptions && !IsOptionName(args[i + 1]))
            {
                value = args[++i];
            }
            else
            {
                return Fault(NeedsAValue(row));
            }

            if (string.IsNullOrWhiteSpace(value))
            {
                return Fault(NeedsAValue(row));
            }

            var (next, why) = row.Apply!(options, value);
            if (next is null)
            {
                return Fault(why!);
            }

            options = next;
        }

        return new LineRead<T>.Good(options, ask);
    }

    /// <summary>A fault of the line in its one-line form: the prefix, the fault, and where help is.</summary>
    public LineRead<T> Fault(string fault) =>
        new LineRead<T>.Bad(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{fault} (try {HelpHint})"));

    /// <summary>The one message for an option given without its value (or with an empty or blank one).</summary>
    public static string NeedsAValue(OptionRow<T> row) => $"{row.Name} needs a value ({row.ValueName})";

    /// <summary>True when <paramref name="arg"/> asks for help in any command.</summary>
    public static bool IsHelpName(string arg) => Array.IndexOf(HelpNames, arg) >= 0;

    /// <summary>"--name=value" gives its value inline; anything else is a name alone.</summary>
    public static (string Name, string? Inline) Split(string arg)
    {
        var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
        return equals < 0 ? (arg, null) : (arg[..equals], arg[(equals + 1)..]);
    }

    /// <summary>Help's rows, each description wrapped at spaces to <paramref name="lineWidth"/> columns under its own column.</summary>
    public static void AppendRows(StringBuilder text, IEnumerable<(string Label, string Description)> rows, int width, int lineWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(rows);
        var indent = 2 + width;
        foreach (var (label, description) in rows)
        {
            text.Append("  ").Append(label.PadRight(width));
            var column = indent;
            var first = true;
            foreach (var word in description.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!first && column + 1 + word.Length > lineWidth)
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

    /// <summary>
    /// A command's help: what it does (<paramref name="about"/>), its usage, its options and its exit codes,
    /// in <paramref name="lineWidth"/> columns.
    /// </summary>
    public string CommandHelp(IEnumerable<string> about, string usage, IEnumerable<(string Code, string Meaning)> exitCodes, int lineWidth)
    {
        var text = new StringBuilder();
        foreach (var line in about)
        {
            text.AppendLine(line);
        }

        text.AppendLine(usage).AppendLine().AppendLine("Options:");
        var rows = Rows.Select(r => (Label(r), r.Description)).ToList();
        AppendRows(text, rows, rows.Max(r => r.Item1.Length) + 2, lineWidth);
        text.AppendLine().AppendLine("Exit codes:");
        AppendRows(text, exitCodes, 4, lineWidth);
        return text.ToString();
    }

    /// <summary>How help shows a row: its names, and its value in angle brackets.</summary>
    public static string Label(OptionRow<T> row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var names = row.Asks == LineAsk.Help ? string.Join(", ", HelpNames) : row.Name;
        return row.ValueName is null ? names : $"{names} <{row.ValueName}>";
    }

    // Help outranks help-all's absence, and help of any kind outranks the version.
    private static LineAsk Stronger(LineAsk a, LineAsk b) => (LineAsk)Math.Max((int)a, (int)b);

    private int IndexOf(string name)
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            if (Rows[i].Name == name || (Rows[i].Asks == LineAsk.Help && IsHelpName(name)))
            {
                return i;
            }
        }

        return -1;
    }

    private bool IsOptionName(string arg) => IndexOf(Split(arg).Name) >= 0;
}

/// <summary>One option of a command's line.</summary>
/// <param name="Name">Its long name, with the leading dashes (help's row also lists -h and -?).</param>
/// <param name="ValueName">How help names its value; null for an option that takes none.</param>
/// <param name="Description">One line for help.</param>
/// <param name="Apply">Sets the option's value into the options so far, or says in one line why the value will not do; null for help and version.</param>
/// <param name="ForDevelopment">True for an option of development and testing, which only --help-all lists.</param>
/// <param name="Asks">What the option asks for beside its value: help, help with everything, the version, or nothing.</param>
internal sealed record OptionRow<T>(
    string Name,
    string? ValueName,
    string Description,
    Func<T, string, (T? Set, string? Error)>? Apply,
    bool ForDevelopment = false,
    LineAsk Asks = LineAsk.Run)
    where T : class
{
    /// <summary>True when a value must follow the option.</summary>
    public bool TakesValue => ValueName is not null;
}

/// <summary>What a good line asks for besides its options, weakest first.</summary>
internal enum LineAsk
{
    /// <summary>Run the command.</summary>
    Run,

    /// <summary>Print the version and end.</summary>
    Version,

    /// <summary>Print the help and end.</summary>
    Help,

    /// <summary>Print the help with the options for development too and end.</summary>
    HelpAll,
}

/// <summary>What a command's line stands for.</summary>
internal abstract record LineRead<T>
    where T : class
{
    private LineRead()
    {
    }

    /// <summary>A good line: its options, and what it asks for.</summary>
    public sealed record Good(T Options, LineAsk Ask) : LineRead<T>;

    /// <summary>A line at fault: one line for standard error, ready to print (exit code 2).</summary>
    public sealed record Bad(string Message) : LineRead<T>;
}
