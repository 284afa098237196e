using System.Diagnostics;
using System.Text;

namespace Lexiquill.Tests.Platform;

/// <summary>The real game process, started and read line by line while it runs, so a test can act between its moves.</summary>
internal sealed class RunningGame : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Task _pump;
    private readonly Task<string> _errors;
    private readonly SemaphoreSlim _arrived = new(0);

    private RunningGame(Process process)
    {
        _process = process;
        _process.StandardInput.Close();
        _errors = process.StandardError.ReadToEndAsync();
        _pump = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (_lines)
                {
                    _lines.Add(line);
                }

                _arrived.Release();
            }

            _arrived.Release();
        });
    }

    /// <summary>Starts the game with <paramref name="arguments"/>, its per-user data folder at <paramref name="dataHome"/>.</summary>
    public static RunningGame Start(string dataHome, params string[] arguments) =>
        new(Process.Start(GameProcess.StartInfo(dataHome, arguments)) ?? throw new InvalidOperationException("could not start the game"));

    /// <summary>The lines printed on standard output so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Waits until a printed line matches; throws when the game ends or a minute passes first.</summary>
    public async Task<string> WaitForLine(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + Patience;
        var seen = 0;
        while (true)
        {
            var lines = Lines;
            for (; seen < lines.Count; seen++)
            {
                if (match(lines[seen]))
                {
                    return lines[seen];
                }
            }

            if (_pump.IsCompleted || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"no such line came; the game printed {lines.Count} lines and said: {(_pump.IsCompleted ? await _errors : "")}");
            }

            await _arrived.WaitAsync(TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Waits for the game to end by itself and gives what it printed.</summary>
    public async Task<ProcessResult> Finish()
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _process.WaitForExitAsync(timeout.Token);
        await _pump;
        var output = new StringBuilder();
        foreach (var line in Lines)
        {
            output.Append(line).Append('\n');
        }

        return new ProcessResult(_process.ExitCode, output.ToString(), await _errors);
    }

    /// <summary>Kills the game at once (SIGKILL) and waits for it to go.</summary>
    public async Task Kill()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.Dispose();
        _arrived.Dispose();
    }
}
