namespace Lexiquill;

/// <summary>
/// What the top of <c>Main</c> decides before anything else is loaded: whether the line may play in a
/// window, so the window system can start at once on a thread of its own. Read from the raw arguments
/// with the few names that say otherwise written out here, so no type of the command line (its option
/// table, the commands, the options' record) is loaded or filled before that start; the command line's
/// own <see cref="CommandLine.MayOpenWindow"/> gives the same answer (a test holds them together).
/// </summary>
internal static class WindowStart
{
    /// <summary>
    /// True unless <paramref name="args"/> surely ask for something other than a game in a window: the
    /// <c>stats</c> or <c>sync</c> command, help, the version, or play without a window (<c>--autoplay</c>).
    /// </summary>
    public static bool MayOpenWindow(string[] args)
    {
        if (args.Length > 0 && (args[0] == "stats" || args[0] == "sync"))
        {
            return false;
        }

        foreach (var arg in args)
        {
            if (arg == "--")
            {
                break;
            }

            if (arg is "--help-all" or "--version" or "-?" or "-h" or "--help" or "--autoplay" || arg.StartsWith("--autoplay=", StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
