using System.ComponentModel;
using System.Diagnostics;

namespace Lexiquill.Engine.Services;

/// <summary>
/// The desktop's platform services: web addresses open through the system's opener (xdg-open on Linux),
/// started directly with the address as its one argument, never through a shell; the debug log is
/// standard output, one line each.
/// </summary>
public sealed class DesktopPlatform(TextWriter log, TextWriter errors) : IPlatform
{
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
        log.WriteLine(line);
        log.Flush();
    }
}
