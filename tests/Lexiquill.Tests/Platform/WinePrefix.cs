using System.Diagnostics;
using Lexiquill.Tests.Packaging;
using Lexiquill.Tests.Window;

namespace Lexiquill.Tests.Platform;

/// <summary>
/// A Wine prefix of its own (a Windows user's drive C:) under a temporary folder, made on first use and
/// removed, with its Wine server, on dispose. Wine's own dialogs (installing its .NET or browser
/// stand-ins) are switched off, and so are its debug messages.
/// </summary>
internal sealed class WinePrefix : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    public WinePrefix(string folder)
    {
        Path = folder;
        var made = Scripts.Run("wineboot", ["--init"], Environment(null), Patience);
        Assert.True(made.ExitCode == 0, $"wineboot failed: {made.Errors}");
        // wineboot returns before the prefix's user folders are all written.
        Wait("wineserver", "-w");
        LocalAppData = Directory.EnumerateDirectories(System.IO.Path.Combine(folder, "drive_c", "users"))
            .Select(user => System.IO.Path.Combine(user, "AppData", "Local"))
            .FirstOrDefault(Directory.Exists) ?? throw new DirectoryNotFoundException($"the Wine prefix {folder} has no user's AppData\\Local");
    }

    /// <summary>The prefix's folder.</summary>
    public string Path { get; }

    /// <summary>The Windows user's %LOCALAPPDATA%, as a path of this system.</summary>
    public string LocalAppData { get; }

    /// <summary>The environment that runs programs in this prefix, on <paramref name="display"/> when given.</summary>
    public Dictionary<string, string?> Environment(string? display) => new()
    {
        ["WINEPREFIX"] = Path,
        ["WINEDEBUG"] = "-all",
        ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
        ["WINEARCH"] = "win64",
        ["DISPLAY"] = display,
    };

    /// <summary>How to start a Windows program in this prefix on <paramref name="display"/>, its streams redirected.</summary>
    public ProcessStartInfo Start(string program, string display, IEnumerable<string> arguments)
    {
        var start = GameProcess.Redirected("wine");
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in Environment(display))
        {
            start.Environment[name] = value;
        }

        return start;
    }

    /// <summary>A path of this system as the Windows program sees it (Wine's drive Z: is the root).</summary>
    public static string ToWindows(string path) => "Z:" + System.IO.Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>A path the Windows program printed, on drive Z:, as a path of this system.</summary>
    public static string FromWindows(string path) =>
        path.StartsWith("Z:", StringComparison.OrdinalIgnoreCase) ? path[2..].Replace('\\', '/') : throw new ArgumentException($"{path} is not on drive Z:", nameof(path));

    public void Dispose()
    {
        // Ends what still runs in this prefix, and its server, before the folder goes.
        Wait("wineserver", "-k");
        Directory.Delete(Path, recursive: true);
    }

    private void Wait(string program, string argument)
    {
        try
        {
            Scripts.Run(program, [argument], Environment(null), Patience);
        }
        catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
        {
        }
    }
}

/// <summary>
/// A fact that runs a Windows program under Wine on the virtual display: skipped, with the reason, where
/// Wine, Xvfb or xdotool is missing or Wine cannot run here.
/// </summary>
public sealed class WineFactAttribute : FactAttribute
{
    private static readonly string? WhyNot = FindWhyNot();

    public WineFactAttribute()
    {
        if (WhyNot is not null)
        {
            Skip = WhyNot;
        }
    }

    private static string? FindWhyNot()
    {
        if (!XvfbFixture.Available)
        {
            return "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
        }

        if (!Scripts.OnPath("wine") || !Scripts.OnPath("wineboot") || !Scripts.OnPath("wineserver"))
        {
            return "needs Wine with its 64-bit loader (apt-get install wine wine64)";
        }

        if (!Scripts.OnPath("zip"))
        {
            return "needs zip for the Windows archive (apt-get install zip)";
        }

        try
        {
            var version = Scripts.Run("wine", ["--version"], new Dictionary<string, string?> { ["WINEDEBUG"] = "-all" }, TimeSpan.FromSeconds(30));
            return version.ExitCode == 0 ? null : $"Wine cannot run here: wine --version failed ({version.Errors.Trim()})";
        }
        catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
        {
            return $"Wine cannot run here: {e.Message}";
        }
    }
}
