using System.ComponentModel;
using System.Diagnostics;

namespace Lexiquill.Engine.Platform;

/// <summary>
/// The desktop's platform services: web addresses open through the system's opener (see
/// <see cref="DesktopSystem.AddressOpener"/>), started directly with the address as its one argument,
/// never through a shell; the debug log goes to the writer given (the log chosen at start-up), one line
/// each, flushed at once. The opener's watch takes its time from <paramref name="clock"/> (the system's by default).
/// </summary>
public sealed class DesktopPlatform(TextWriter log, TextWriter errors, DesktopSystem? system = null, TimeProvider? clock = null) : IPlatform
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly string _opener = (system ?? DesktopSystem.Current).AddressOpener;
    private readonly bool _exitStatusTells = (system ?? DesktopSystem.Current).OpenerExitStatusTells;
    // Refusals are told from the thread that watched the opener.
    private readonly TextWriter _errors = TextWriter.Synchronized(errors);
    private bool _logFailed;

    /// <summary>How long an opener is watched for a refusal before it is taken to have opened the address.</summary>
    private static readonly TimeSpan RefusalWait = TimeSpan.FromSeconds(5);

    /// <inheritdoc/>
    public event Action<string, string>? AddressRefused;

    /// <summary>The watch of the latest opener, done once it has told a refusal or taken the address as opened.</summary>
    internal Task Watching { get; private set; } = Task.CompletedTask;

    /// <inheritdoc/>
    public void OpenAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Refused(address, $"{Path.GetFileName(_opener)} could not be started", e.Message);
            return;
        }

        if (process is null)
        {
            return;
        }

        if (!_exitStatusTells)
        {
            process.Dispose();
        }
        else
        {
            // The caller never waits: the opener's exit status is watched off the calling thread.
            Watching = WatchAsync(process, address);
        }
    }

    // An opener with nothing to open the address with says so soon by its exit status; one still
    // running after the wait has handed it on.
    private async Task WatchAsync(Process process, string address)
    {
        using (process)
        {
            using var patience = new CancellationTokenSource(RefusalWait, _clock);
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (process.ExitCode != 0)
            {
                var reason = $"{Path.GetFileName(_opener)} found no program to open it (exit status {process.ExitCode})";
                Refused(address, reason, reason);
            }
        }
    }

    private void Refused(string address, string reason, string detail)
    {
        _errors.WriteLine($"lexiquill: could not open {address}: {detail}");

        AddressRefused?.Invoke(address, reason);
    }

    /// <inheritdoc/>
    public void Log(string line)
    {
        if (_logFailed)
        {
            return;
        }

        try
        {
            log.WriteLine(line);
            log.Flush();
        }
        catch (IOException e)
        {
            // A full disk ends the log, not the game.
            _logFailed = true;
            _errors.WriteLine($"lexiquill: the log could not be written ({e.Message.TrimEnd('.')}); it ends here for this run");
        }
    }
}
