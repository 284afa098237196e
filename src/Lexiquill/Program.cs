namespace Lexiquill;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is [Learning.StatsCommand.Name, .. var rest])
        {
            return Learning.StatsCommand.Run(rest, Console.Out, Console.Error, TimeProvider.System);
        }

        switch (CommandLine.Parse(args))
        {
            case CommandLineResult.Error error:
                Console.Error.WriteLine(error.Message);
                return 2;
            case CommandLineResult.Help help:
                Console.Out.Write(help.Text);
                return 0;
            case CommandLineResult.Version version:
                Console.Out.WriteLine(version.Text);
                return 0;
            case CommandLineResult.Run run:
                try
                {
                    return Game.Run(run.Options, Console.Out, Console.Error);
                }
                catch (Exception e)
                {
                    // What the game could not recover from, in one line rather than a stack trace.
                    Console.Error.WriteLine($"lexiquill: {e.GetType().Name}: {e.Message}");
                    return 1;
                }

            default:
                throw new InvalidOperationException("a command line result of an unknown kind");
        }
    }
}
