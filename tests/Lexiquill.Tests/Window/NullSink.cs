using System.Diagnostics;
using System.Globalization;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Window;

/// <summary>
/// A sound server of the test's own (PulseAudio, under a runtime folder of its own, reached only through
/// its socket there) whose one output is a null sink: whatever a client plays can be recorded from the
/// sink's monitor with parec and measured with sox. Nothing reaches a real sound card.
/// </summary>
internal sealed class NullSink : IDisposable
{
    /// <summary>The sink's name; its monitor is the sink's name with ".monitor".</summary>
    public const string SinkName = "lexiquill_test";

    /// <summary>The recordings' format: what sox is told when it reads them.</summary>
    private const int Rate = 22050;

    private static readonly TimeSpan StartTimeOut = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();
    private readonly Process _server;

    public NullSink()
    {
        var runtime = Directory.CreateDirectory(Path.Combine(_folder.Path, "runtime")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(_folder.Path, "home")).FullName;
        var socket = Path.Combine(runtime, "native");
        Server = "unix:" + socket;
        var start = GameProcess.Redirected("pulseaudio");
        foreach (var argument in (string[])[
            "-n", "--daemonize=no", "--exit-idle-time=30", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", $"module-null-sink sink_name={SinkName} rate={Rate}",
        ])
        {
            start.ArgumentList.Add(argument);
        }

        // Its own runtime folder and home, so that it neither finds nor disturbs a server of the user's; a
        // server left behind by a test run that died ends itself once nothing has used it for a while.
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(runtime, "pulse");
        start.Environment["HOME"] = home;
        start.Environment.Remove("PULSE_SERVER");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        _server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        _server.StandardInput.Close();
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + StartTimeOut;
        while (!Answers())
        {
            if (_server.HasExited || DateTime.UtcNow > deadline)
            {
                Dispose();
                throw new InvalidOperationException("the test's sound server did not come up");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Null when the server, the recorder and the measurer are installed; otherwise why the test is skipped.</summary>
    public static string? WhyUnavailable { get; } =
        new[] { "pulseaudio", "parec", "pactl", "sox" }.FirstOrDefault(p => !OnPath(p)) is { } missing
            ? $"needs {missing} (apt-get install pulseaudio pulseaudio-utils sox)"
            : null;

    /// <summary>The server's address, as PULSE_SERVER takes it.</summary>
    public string Server { get; }

    /// <summary>Starts recording the sink's monitor; the recording ends when it is disposed or measured.</summary>
    public Recording Record() => new(this, Path.Combine(_folder.Path, $"recording-{Guid.NewGuid():N}.raw"));

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        _folder.Dispose();
    }

    private bool Answers()
    {
        var start = Tool("pactl");
        start.ArgumentList.Add("info");
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process.WaitForExit(5000) && process.ExitCode == 0;
    }

    private ProcessStartInfo Tool(string program)
    {
        var start = GameProcess.Redirected(program);
        start.Environment["PULSE_SERVER"] = Server;
        return start;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>The sink's monitor as parec records it, raw 16-bit mono samples into a file, until it is ended.</summary>
    internal sealed class Recording : IDisposable
    {
        private readonly Process _parec;
        private readonly FileStream _file;
        private readonly Task _copy;
        private readonly string _path;
        private long _bytes;
        private bool _ended;

        public Recording(NullSink sink, string path)
        {
            _path = path;
            var start = sink.Tool("parec");
            foreach (var argument in (string[])["-d", SinkName + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20"])
            {
                start.ArgumentList.Add(argument);
            }

            _parec = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
            _parec.StandardInput.Close();
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _file = File.Create(path);
            _copy = Copy(_parec.StandardOutput.BaseStream);
            // The stream is connected, and records, once the first bytes arrive.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Interlocked.Read(ref _bytes) == 0 && DateTime.UtcNow < deadline && !_parec.HasExited)
            {
                Thread.Sleep(10);
            }
        }

        /// <summary>Ends the recording; what sox measured over all of it.</summary>
        public Level End()
        {
            Stop();
            return Sox.Measure(_path, Rate);
        }

        public void Dispose()
        {
            Stop();
            File.Delete(_path);
        }

        private async Task Copy(Stream samples)
        {
            var buffer = new byte[8192];
            int read;
            while ((read = await samples.ReadAsync(buffer)) > 0)
            {
                await _file.WriteAsync(buffer.AsMemory(0, read));
                Interlocked.Add(ref _bytes, read);
            }
        }

        private void Stop()
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            if (!_parec.HasExited)
            {
                _parec.Kill();
                _parec.WaitForExit(5000);
            }

            _copy.Wait(TimeSpan.FromSeconds(5));
            _file.Dispose();
            _parec.Dispose();
        }
    }
}

/// <summary>
/// What sox measured of a recording: its length, its peak level (0 to 1), and for how long, from the first
/// such moment to the last, it held sound above 1 kHz louder than a hundredth of full scale (RMS over
/// sox's short window). The game's tune has no notes above 800 Hz, so that span is speech (or the high
/// note of the right answer's sound), whether the tune plays or not.
/// </summary>
internal readonly record struct Level(double Seconds, double Peak, double LoudSeconds)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.00} s recorded, peak {Peak:0.000}, loud for {LoudSeconds:0.00} s");
}

/// <summary>Runs sox over a raw recording.</summary>
internal static class Sox
{
    private const string LoudThreshold = "1%";
    private const string Above = "1000";

    public static Level Measure(string raw, int rate)
    {
        string[] input = ["-t", "raw", "-r", rate.ToString(CultureInfo.InvariantCulture), "-e", "signed", "-b", "16", "-c", "1", raw];
        var stat = Run([.. input, "-n", "stat"]);
        var trimmed = Path.ChangeExtension(raw, ".loud.wav");
        try
        {
            // Low notes are filtered out, then quiet is cut from the start and from the end (by reversing
            // twice): what is left is the loud span.
            Run([.. input, trimmed, "sinc", Above, "silence", "1", "3s", LoudThreshold, "reverse", "silence", "1", "3s", LoudThreshold, "reverse"]);
            var loud = double.Parse(Run(["--i", "-D", trimmed]).Trim(), CultureInfo.InvariantCulture);
            return new Level(Field(stat, "Length (seconds):"), Math.Max(Field(stat, "Maximum amplitude:"), -Field(stat, "Minimum amplitude:")), loud);
        }
        finally
        {
            File.Delete(trimmed);
        }
    }

    private static double Field(string stat, string name) =>
        double.Parse(stat.Split('\n').First(l => l.StartsWith(name, StringComparison.Ordinal))[name.Length..].Trim(), CultureInfo.InvariantCulture);

    // sox writes its stat to standard error and --i to standard output: both are returned.
    private static string Run(string[] arguments)
    {
        var start = GameProcess.Redirected("sox");
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("sox did not start");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"sox {string.Join(' ', arguments)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"sox {string.Join(' ', arguments)} failed: {errors.Result}");
        }

        return output.Result + errors.Result;
    }
}
