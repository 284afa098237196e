using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Window;
using Lexiquill.Scenes;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The window host running a world on a thread of the test process, on the virtual display: the
/// window's id for xdotool, what the host wrote to its error writer, and its exit code.
/// </summary>
internal sealed class RunningWindow : IDisposable
{
    private static int _opened;
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(20);
    private readonly LockedWriter _errors = new();
    private readonly Thread _thread;
    private int? _exitCode;
    private Exception? _failure;

    /// <summary>A window on a scene that <paramref name="build"/> makes; <paramref name="settings"/>, where given, adds to the host's settings.</summary>
    public RunningWindow(XvfbFixture x, Action<World> build, string? screenshotDir = null, bool pollInput = false, Func<WindowSettings, WindowSettings>? settings = null)
        : this(x, w => { w.RegisterScene(0, build); w.LoadSceneNow(0); }, new RandomSource(1), screenshotDir, pollInput, keepLayouts: false, settings)
    {
    }

    private RunningWindow(XvfbFixture x, Action<World> start, RandomSource random, string? screenshotDir, bool pollInput, bool keepLayouts,
        Func<WindowSettings, WindowSettings>? settings = null, Action? beforeHandOver = null)
    {
        X = x;
        x.UseInThisProcess();
        // A title of its own: a window closed just before may still be on the display for a moment.
        Title = $"Lexiquill window test {Interlocked.Increment(ref _opened)}";
        var given = new WindowSettings { Title = Title, ScreenshotDir = screenshotDir };
        Host = new WindowHost(settings?.Invoke(given) ?? given, _errors)
        {
            PollInput = pollInput,
            KeepDrawnLayouts = keepLayouts,
            BeforeHandOver = beforeHandOver,
        };
        World = new World(new MemoryPreferenceStore(), new RecordingPlatform(), Host.Audio, random);
        start(World);
        _thread = new Thread(Run) { IsBackground = true, Name = "window host" };
        _thread.Start();
        try
        {
            Window = x.FindWindow(Title);
        }
        catch (Exception e)
        {
            Dispose();
            throw new InvalidOperationException($"the window did not appear; the host wrote: {Errors}", e);
        }
    }

    /// <summary>The game's own scenes in the window, with an in-memory store, keeping how every label is laid out.</summary>
    /// <remarks>
    /// <paramref name="beforeHandOver"/> runs on the window's thread while the first paint shows, before
    /// the GL window is shown over it; <paramref name="firstPaint"/> false opens without one.
    /// </remarks>
    public static RunningWindow Game(XvfbFixture x, GameOptions options, Random random, string? screenshotDir = null, Action<World>? alsoAtStart = null,
        bool keepLayouts = true, Action? beforeHandOver = null, bool firstPaint = true) =>
        new(x, w =>
        {
            GameScenes.Start(w, options, TextWriter.Null);
            alsoAtStart?.Invoke(w);
        }, new RandomSource(random), screenshotDir, pollInput: false, keepLayouts, firstPaint ? null : s => s with { FirstPaint = false }, beforeHandOver);

    public XvfbFixture X { get; }

    /// <summary>The window's title.</summary>
    public string Title { get; }

    public WindowHost Host { get; }

    public World World { get; }

    /// <summary>The window's X id.</summary>
    public string Window { get; }

    /// <summary>Everything the host wrote to its error writer so far.</summary>
    public string Errors => _errors.Text;

    /// <summary>Waits for the host to return; its exit code.</summary>
    public int WaitForExit()
    {
        if (!_thread.Join(TimeOut))
        {
            throw new TimeoutException("the window host did not return");
        }

        return _failure is null ? _exitCode!.Value : throw new InvalidOperationException("the window host failed", _failure);
    }

    /// <summary>Waits until <paramref name="condition"/> holds; fails with <paramref name="what"/> after the time-out.</summary>
    public static void Eventually(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeOut;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Presses F12 and waits for the path of the screenshot it saves. Events are handled in order, so
    /// everything sent before has been handled, and drawn, by then.
    /// </summary>
    public string Screenshot()
    {
        var before = ShotLines().Count;
        X.Key(Window, "F12");
        Eventually(() => ShotLines().Count > before, "the screenshot");
        return ShotLines()[^1];
    }

    public void Dispose()
    {
        if (_thread.IsAlive)
        {
            Host.RequestClose();
            _thread.Join(TimeOut);
        }
    }

    private List<string> ShotLines() =>
        [.. Errors.Split('\n').Where(l => l.StartsWith("lexiquill: screenshot ", StringComparison.Ordinal)).Select(l => l["lexiquill: screenshot ".Length..].Trim())];

    private void Run()
    {
        try
        {
            _exitCode = Host.Run(World);
        }
        catch (Exception e)
        {
            _failure = e;
        }
    }

    /// <summary>A writer that the host's thread writes and the test's thread reads.</summary>
    private sealed class LockedWriter : TextWriter
    {
        private readonly System.Text.StringBuilder _text = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public string Text
        {
            get
            {
                lock (_text)
                {
                    return _text.ToString();
                }
            }
        }

        public override void Write(char value)
        {
            lock (_text)
            {
                _text.Append(value);
            }
        }

        public override void Write(string? value)
        {
            lock (_text)
            {
                _text.Append(value);
            }
        }

        public override void WriteLine(string? value)
        {
            lock (_text)
            {
                _text.Append(value).Append('\n');
            }
        }
    }
}
