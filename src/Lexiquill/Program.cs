using System.CommandLine;

namespace Lexiquill;

internal static class Program
{
    private static int Main(string[] args)
    {
        var commandLine = new CommandLine();
        var result = commandLine.Root.Parse(args);
        if (CommandLine.FirstError(result) is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        commandLine.Root.SetAction(parsed => Game.Run(commandLine.OptionsFrom(parsed), Console.Out, Console.Error));
        try
        {
            return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            // What the game could not recover from, in one line rather than a stack trace.
            Console.Error.WriteLine($"lexiquill: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }
}
