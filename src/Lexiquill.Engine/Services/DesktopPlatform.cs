using System.ComponentModel;
using System.Diagnostics;

namespace Lexiquill.Engine.Services;

/// <summary>
/// The desktop's platform services: web addresses open through the system's opener (xdg-open on Linux),
/// started directly with the address as its one argument, never through a shell; the debug log goes to
/// the writer given (see <see cref="DebugLog"/>), one line each, flushed at once.
/// </summary>
public sealed class DesktopPlatform(TextWriter log, TextWriter errors) : IPlatform
{
    private bool _logFailed;

    /// <inheritdoc/>
    public void OpenAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            errors.WriteLine($"lexiquill: could not open {address}: {e.Message}");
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
