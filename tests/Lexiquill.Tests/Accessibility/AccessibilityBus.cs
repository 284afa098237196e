using System.Diagnostics;

namespace Lexiquill.Tests.Accessibility;

/// <summary>
/// A private session bus (dbus-daemon) with the accessibility bus launcher on it, as a desktop session
/// has: the game and the client find the accessibility bus through the session bus's org.a11y.Bus. Its
/// sockets live in a folder of its own, so runs beside each other never meet.
/// </summary>
internal sealed class AccessibilityBus : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lexiquill-atspi-").FullName;
    private readonly Process _daemon;
    private Process? _launcher;

    public AccessibilityBus()
    {
        var daemon = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1", $"--address=unix:dir={_folder}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _daemon = Process.Start(daemon) ?? throw new InvalidOperationException("dbus-daemon did not start");
        SessionAddress = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");

        StartLauncher();
    }

    /// <summary>
    /// Ends the accessibility bus and its launcher and starts a new launcher, as a session does when its
    /// accessibility services are started again: a new bus at a new address, with a new registry.
    /// </summary>
    public void RestartBus()
    {
        var before = Owner("org.a11y.Bus");
        _launcher!.Kill(entireProcessTree: true);
        _launcher.WaitForExit(10_000);
        _launcher.Dispose();
        _launcher = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        string? now;
        while ((now = Owner("org.a11y.Bus")) is not null && now == before)
        {
            Assert.True(DateTime.UtcNow < deadline, "the launcher's name outlived it");
            Thread.Sleep(50);
        }

        // A client asking for the bus once the name was free may have had the session bus start a new
        // launcher already (its service file allows that): then that one is the restarted bus.
        if (now is null)
        {
            StartLauncher();
        }
    }

    private void StartLauncher()
    {
        var launcher = new ProcessStartInfo(Launcher!, ["--launch-immediately"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (key, value) in Environment())
        {
            launcher.Environment[key] = value;
        }

        // The launcher marks the X display it is on for clients; this one's is shared by other tests.
        launcher.Environment.Remove("DISPLAY");
        launcher.Environment["XDG_RUNTIME_DIR"] = _folder;
        _launcher = Process.Start(launcher);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!Owned("org.a11y.Bus"))
        {
            if (DateTime.UtcNow > deadline)
            {
                Dispose();
                throw new InvalidOperationException("the accessibility bus launcher did not take org.a11y.Bus");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>The launcher of Debian's at-spi2-core, where it is installed.</summary>
    public static string? Launcher { get; } = new[] { "/usr/libexec/at-spi-bus-launcher", "/usr/lib/at-spi2-core/at-spi-bus-launcher" }.FirstOrDefault(File.Exists);

    /// <summary>Null when a real client can be run here; otherwise why not, and what to install.</summary>
    public static string? WhyNot { get; } = FindWhyNot();

    /// <summary>The private session bus's address.</summary>
    public string SessionAddress { get; }

    /// <summary>The environment a program needs to find this accessibility bus, and no other.</summary>
    public IReadOnlyDictionary<string, string> Environment() => new Dictionary<string, string>
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = SessionAddress,
        ["AT_SPI_BUS_ADDRESS"] = "",
    };

    /// <summary>
    /// Ends the accessibility registry's process and has the accessibility bus start a new one, as a
    /// session does when the registry crashes and is activated again; returns the old and the new process ids.
    /// </summary>
    public (int Old, int New) RestartRegistry()
    {
        var address = Reply(["--session", "--dest=org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus.GetAddress"]).Split('"')[1];
        int Pid() => int.Parse(Reply([$"--bus={address}", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.GetConnectionUnixProcessID", "string:org.a11y.atspi.Registry"])
            .Split("uint32 ")[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var old = Pid();
        using (var registry = Process.GetProcessById(old))
        {
            registry.Kill();
            registry.WaitForExit(10_000);
        }

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Reply([$"--bus={address}", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:org.a11y.atspi.Registry"]).Contains("boolean true", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the registry's name outlived its process");
            Thread.Sleep(50);
        }

        Reply([$"--bus={address}", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.StartServiceByName", "string:org.a11y.atspi.Registry", "uint32:0"]);
        return (old, Pid());
    }

    public void Dispose()
    {
        foreach (var process in new[] { _launcher, _daemon })
        {
            try
            {
                process?.Kill(entireProcessTree: true);
                process?.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Gone already.
            }

            process?.Dispose();
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The unique name of the connection that owns the well-known name, or null where none does.
    private string? Owner(string name)
    {
        var reply = Reply(["--session", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.GetNameOwner", $"string:{name}"]);
        var start = reply.IndexOf("string \"", StringComparison.Ordinal);
        return start < 0 ? null : reply[(start + 8)..].Split('"')[0];
    }

    private bool Owned(string name) =>
        Reply(["--session", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", $"string:{name}"]).Contains("boolean true", StringComparison.Ordinal);

    // What dbus-send prints for a call, the private session bus being the session's.
    private string Reply(string[] arguments)
    {
        var info = new ProcessStartInfo("dbus-send", ["--print-reply", .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = SessionAddress;
        using var send = Process.Start(info)!;
        var output = send.StandardOutput.ReadToEnd();
        send.WaitForExit();
        return output;
    }

    private static string? FindWhyNot()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "AT-SPI is Linux's accessibility bus";
        }

        string[] missing = [
            .. new[] { "dbus-daemon", "dbus-send" }.Where(p => !OnPath(p)),
            .. Launcher is null ? new[] { "at-spi-bus-launcher" } : [],
        ];
        if (missing.Length > 0)
        {
            return $"needs {string.Join(", ", missing)} (apt-get install dbus at-spi2-core)";
        }

        try
        {
            using var python = Process.Start(new ProcessStartInfo("/usr/bin/python3", ["-c", "import pyatspi"]) { RedirectStandardError = true })!;
            python.StandardError.ReadToEnd();
            python.WaitForExit();
            return python.ExitCode == 0 ? null : "needs pyatspi for /usr/bin/python3 (apt-get install python3-pyatspi)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "needs /usr/bin/python3 with pyatspi (apt-get install python3 python3-pyatspi)";
        }
    }

    private static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}

/// <summary>A fact that needs the virtual display and a real AT-SPI client: skipped, with the reason, where either is missing.</summary>
public sealed class AtSpiFactAttribute : FactAttribute
{
    public AtSpiFactAttribute()
    {
        if (!Window.XvfbFixture.Available)
        {
            Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
        }
        else if (AccessibilityBus.WhyNot is { } why)
        {
            Skip = why;
        }
    }
}
