using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Tests.Window;

/// <summary>
/// A virtual X display for the window tests, on a display number the server picks itself, with
/// xdotool to find windows and send them clicks and keys (and xprop to tell the first paint's window
/// from the game's). Without Xvfb, xdotool or xprop on the path, the window tests are skipped (see <see cref="XvfbFactAttribute"/>).
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    public const string Collection = "window";

    private static readonly TimeSpan StartTimeOut = TimeSpan.FromSeconds(20);
    private readonly Process? _server;

    public XvfbFixture()
    {
        if (Available)
        {
            (_server, Display) = StartServer();
        }
    }

    /// <summary>True when Xvfb, xdotool and xprop are installed.</summary>
    public static bool Available { get; } = OnPath("Xvfb") && OnPath("xdotool") && OnPath("xprop");

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Display { get; } = "";

    /// <summary>Points this process's DISPLAY at <paramref name="display"/>, managed and native alike.</summary>
    public static void UseDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = display is null
            ? NativeEnvironment.unsetenv(Encoding.UTF8.GetBytes("DISPLAY\0"))
            : NativeEnvironment.setenv(Encoding.UTF8.GetBytes("DISPLAY\0"), Encoding.UTF8.GetBytes(display + "\0"), 1);
    }

    /// <summary>
    /// Starts an Xvfb of its own, with <paramref name="extra"/> arguments; the caller ends it. The
    /// server takes a free display number (-displayfd) and reports it once it accepts connections.
    /// </summary>
    public static (Process Server, string Display) StartServer(params string[] extra)
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -noreset: the server would otherwise reset, refusing connections for a moment, each time its last client leaves.
        foreach (var argument in (string[])["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset", .. extra])
        {
            start.ArgumentList.Add(argument);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartTimeOut) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }

        return (server, ":" + number.Result.Trim());
    }

    /// <summary>
    /// Points this process's own DISPLAY at the virtual display, for a window opened in the test
    /// process: the native variable too, which the window system reads.
    /// </summary>
    public void UseInThisProcess()
    {
        UseDisplay(Display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        _ = NativeEnvironment.unsetenv(Encoding.UTF8.GetBytes("WAYLAND_DISPLAY\0"));
    }

    /// <summary>Runs xdotool on this display; returns its standard output, or throws when it fails.</summary>
    public string XDoTool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {errors.Result}");
        }

        return output.Result;
    }

    /// <summary>
    /// The first visible window whose title is exactly <paramref name="title"/>, waiting for it to appear:
    /// the game's own window, not the first paint's that shows the same title until it has drawn.
    /// </summary>
    public string FindWindow(string title) => FindWindowMatching("--name", $"^{title}$");

    /// <summary>
    /// The first visible window that xdotool's search <paramref name="search"/> finds, waiting for it to
    /// appear: the game's own window, not the first paint's, which has the same title and process.
    /// </summary>
    public string FindWindowMatching(params string[] search)
    {
        var deadline = DateTime.UtcNow + StartTimeOut;
        while (true)
        {
            foreach (var window in SearchOrNone(search))
            {
                if (!SkipsTaskbar(window))
                {
                    return window;
                }
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"only a first paint's window showed for {string.Join(' ', search)}");
            }

            Thread.Sleep(5);
        }
    }

    // xdotool's search walks the tree of windows, and gives up when one goes in the middle of the walk
    // (the first paint's, at the handover): found again.
    private string[] SearchOrNone(string[] search)
    {
        try
        {
            return XDoTool(["search", "--sync", "--onlyvisible", .. search]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("BadWindow", StringComparison.Ordinal))
        {
            return [];
        }
    }

    // The first paint's window asks to stay out of the taskbar; the game's does not. A window gone
    // meanwhile has no properties to read (xprop fails): it is not the one either.
    private bool SkipsTaskbar(string window)
    {
        var start = new ProcessStartInfo("xprop") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var argument in (string[])["-id", window, "_NET_WM_STATE"])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xprop did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return process.ExitCode != 0 || output.Result.Contains("_NET_WM_STATE_SKIP_TASKBAR", StringComparison.Ordinal);
    }

    /// <summary>A press and release of the left button at a point of the window, sent back to back.</summary>
    public void Click(string window, int x, int y) =>
        XDoTool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

    /// <summary>Moves the pointer to a point of the window.</summary>
    public void MoveTo(string window, int x, int y) =>
        XDoTool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>A press and release of a key (an X key name: "1", "KP_1", "Escape", "F12").</summary>
    public void Key(string window, string key) => XDoTool("key", "--window", window, key);

    /// <summary>The window's size in pixels.</summary>
    public (int Width, int Height) Size(string window)
    {
        var shell = XDoTool("getwindowgeometry", "--shell", window).Split('\n');
        int Field(string name) => int.Parse(shell.First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Field("WIDTH"), Field("HEIGHT"));
    }

    /// <summary>Asks the window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void Close(string window) => X11.SendDeleteWindow(Display, ulong.Parse(window, CultureInfo.InvariantCulture));

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private static class NativeEnvironment
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int setenv(byte[] name, byte[] value, int overwrite);

        [DllImport("libc", SetLastError = true)]
        public static extern int unsetenv(byte[] name);
    }
}

/// <summary>A fact that needs the virtual display: skipped, with the reason, where Xvfb or xdotool is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!XvfbFixture.Available)
        {
            Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
        }
    }
}

/// <summary>A theory that needs the virtual display: skipped, with the reason, where Xvfb or xdotool is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!XvfbFixture.Available)
        {
            Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
        }
    }
}

[CollectionDefinition(XvfbFixture.Collection)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>;
