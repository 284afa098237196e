using Lexiquill.Scenes;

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
        return result.Invoke();
    }
}
