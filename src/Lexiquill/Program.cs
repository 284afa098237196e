using Lexiquill.Engine.Logging;
using Lexiquill.Engine.Platform;

namespace Lexiquill;

internal static class Program
{
    private static int Main(string[] args)
    {
        // A start that will likely open a window starts the window system at once, beside the reading
        // of the line, the folders and the log; whatever the run turns out to be, that start is waited
        // for and, where no window took it, stopped before the process ends.
        if (WindowStart.MayOpenWindow(args))
        {
            Engine.Window.WindowHost.StartAhead();
        }

        try
        {
            return Run(args);
        }
        finally
        {
            Engine.Window.WindowHost.CancelAhead();
        }
    }

    private static int Run(string[] args)
    {
        var stats = args is [StatsCommand.Name or Sync.SyncCommand.Name, ..];
        var result = stats ? null : CommandLine.Parse(args);
        if (result is not CommandLineResult.Run)
        {
            // Text for the console a windowed program was started from (the statistics, help, version, a bad
            // command line) must find it before anything is written.
            DesktopSystem.Current.UseParentConsole();
        }

        // Every message is one line: a path with a newline in it is written with the newline escaped.
        var errors = new OneLineWriter(Console.Error);
        // A relative HOME would put the player's files below the working folder: said once, and nothing is opened.
        var usesOwnFolders = result switch
        {
            CommandLineResult.Run run => run.Options.DataDir is null || run.Options.Log is null,
            null => !args.Any(a => a.StartsWith("--data-dir", StringComparison.Ordinal)),
            _ => false,
        };
        if (DesktopSystem.Current.FolderProblem is { } problem && usesOwnFolders)
        {
            errors.WriteLine($"lexiquill: {problem}");
            return 1;
        }

        if (args is [StatsCommand.Name, .. var rest])
        {
            return StatsCommand.Run(rest, Console.Out, errors, TimeProvider.System);
        }

        if (args is [Sync.SyncCommand.Name, .. var syncArgs])
        {
            return Sync.SyncCommand.Run(syncArgs, Console.Out, errors, TimeProvider.System);
        }

        switch (result)
        {
            case CommandLineResult.Error error:
                errors.WriteLine(error.Message);
                return 2;
            case CommandLineResult.Help help:
                Console.Out.Write(help.Text);
                return 0;
            case CommandLineResult.Version version:
                Console.Out.WriteLine(version.Text);
                return 0;
            case CommandLineResult.Run run:
                if (run.Options.Autoplay is null)
                {
                    StartupProfile.Begin(DesktopSystem.Current.CacheFolder);
                }

                try
                {
                    return Game.Run(run.Options, Console.Out, errors);
                }
                catch (Exception e)
                {
                    // What the game could not recover from, in one line rather than a stack trace.
                    errors.WriteLine($"lexiquill: {e.GetType().Name}: {e.Message}");
                    return 1;
                }

            default:
                throw new InvalidOperationException("a command line result of an unknown kind");
        }
    }
}
