using System.ComponentModel;
using System.Diagnostics;

namespace Lexiquill.Engine.Services;

/// <summary>
/// The desktop's platform services: web addresses open through the system's opener (see
/// <see cref="DesktopSystem.AddressOpener"/>), started directly with the address as its one argument,
/// never through a shell; the debug log goes to the writer given (see <see cref="DebugLog"/>), one line
/// each, flushed at once.
/// </summary>
public sealed class DesktopPlatform(TextWriter log, TextWriter errors, DesktopSystem? system = null) : IPlatform
{
    private readonly string _opener = (system ?? DesktopSystem.Current).AddressOpener;
    private bool _logFailed;

    /// <summary>How long an opener is given to refuse an address before it is taken to have opened it.</summary>
    private static readonly TimeSpan RefusalWait = TimeSpan.FromMilliseconds(250);

    /// <inheritdoc/>
    public void OpenAddress(string address) => TryOpenAddress(address, out _);

    /// <inheritdoc/>
    public bool TryOpenAddress(string address, out string failure)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            // An opener with nothing to open the address with says so at once by its exit status; one
            // still running has handed it on.
            if (process is not null && process.WaitForExit(RefusalWait) && process.ExitCode != 0)
            {
                failure = $"{Path.GetFileName(_opener)} found no program to open it (exit status {process.ExitCode})";
                errors.WriteLine($"lexiquill: could not open {address}: {failure}");
                return false;
            }

            failure = "";
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            failure = $"{Path.GetFileName(_opener)} could not be started";
            errors.WriteLine($"lexiquill: could not open {address}: {e.Message}");
            return false;
        }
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
            errors.WriteLine($"lexiquill: the log could not be written ({e.Message.TrimEnd('.')}); it ends here for this run");
        }
    }
}
