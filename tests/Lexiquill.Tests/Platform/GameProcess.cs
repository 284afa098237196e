using System.Diagnostics;
using System.Text;

namespace Lexiquill.Tests.Platform;

/// <summary>What a finished process left behind.</summary>
internal sealed record ProcessResult(int ExitCode, string Output, string Errors)
{
    public string[] OutputLines => Lines(Output);

    public string[] ErrorLines => Lines(Errors);

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// Starts the real game as its own process: <c>dotnet lexiquill.dll</c>, the copy that the build put beside
/// the test assembly through the project reference.
/// </summary>
internal static class GameProcess
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The game's main assembly beside the tests.</summary>
    public static string Assembly
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "lexiquill.dll");
            return File.Exists(path)
                ? path
                : throw new FileNotFoundException("the game's assembly is not beside the tests; build the solution first", path);
        }
    }

    /// <summary>
    /// The dotnet host that runs the tests (the SDK names it for child processes), else the one on the path.
    /// </summary>
    public static string Host
    {
        get
        {
            if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } named && File.Exists(named))
            {
                return named;
            }

            var own = Environment.ProcessPath;
            return own is not null && Path.GetFileNameWithoutExtension(own) == "dotnet" ? own : "dotnet";
        }
    }

    private static readonly string SharedCache = Path.Combine(Path.GetTempPath(), "lexiquill-tests-cache");

    /// <summary>
    /// How to start the game with <paramref name="arguments"/>. Its per-user data folder is pointed at
    /// <paramref name="dataHome"/>, and its state folder (the default log's) below it, so that a run that
    /// falls back to the default folders never touches the real ones.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dataHome, params string[] arguments)
    {
        var start = Redirected(Host);
        start.ArgumentList.Add(Assembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_DATA_HOME"] = dataHome;
        // The default log file would go here; tests that read the log lines pass "--log -".
        start.Environment["XDG_STATE_HOME"] = Path.Combine(dataHome, "state");
        // Caches (the graphics driver's, the game's record of what it compiled at start-up) go to one
        // folder of the tests' own, shared as a player's is, and outside the folders a test looks into.
        start.Environment["XDG_CACHE_HOME"] = SharedCache;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    /// <summary>How to start <paramref name="program"/> with its standard streams redirected, as UTF-8, and no shell.</summary>
    public static ProcessStartInfo Redirected(string program) => new(program)
    {
        UseShellExecute = false,
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        StandardOutputEncoding = Encoding.UTF8,
        StandardErrorEncoding = Encoding.UTF8,
    };

    /// <summary>Runs the game to its end and collects what it printed.</summary>
    public static Task<ProcessResult> Run(string dataHome, params string[] arguments) =>
        Run(StartInfo(dataHome, arguments));

    /// <summary>Runs a process to its end and collects what it printed; kills it if it outlasts a minute.</summary>
    public static async Task<ProcessResult> Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {Patience}");
        }

        return new ProcessResult(process.ExitCode, await output, await errors);
    }
}
