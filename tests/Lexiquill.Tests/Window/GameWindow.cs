using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Scenes;
using Lexiquill.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The real game, <c>dotnet lexiquill.dll</c>, in its own window on the virtual display, with a store and
/// a screenshot folder of its own: what it prints, its window for xdotool, and its store read from outside.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>How long to wait for anything the game should do; generous, for a loaded machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("lexiquill-game-window-").FullName;
    private readonly Func<string, string> _localPath;

    public GameWindow(XvfbFixture x, params string[] arguments)
        : this(x, null, new Dictionary<string, string>(), arguments)
    {
    }

    /// <summary>The game with <paramref name="environment"/> added to its environment.</summary>
    public GameWindow(XvfbFixture x, IReadOnlyDictionary<string, string> environment, params string[] arguments)
        : this(x, null, environment, arguments)
    {
    }

    /// <summary>
    /// The game as <paramref name="start"/> starts it, given this window's own temporary folder, keeping its
    /// store where <paramref name="storePath"/> says; its window is then found by its title, not its process
    /// (a program under Wine is not the process started). <paramref name="localPath"/> turns a path the game
    /// prints into one of this system.
    /// </summary>
    public GameWindow(XvfbFixture x, Func<string, ProcessStartInfo> start, Func<string, string> storePath, Func<string, string>? localPath = null)
    {
        X = x;
        var info = start(_folder);
        info.Environment["DISPLAY"] = x.Display;
        StorePath = storePath(_folder);
        _localPath = localPath ?? (path => path);
        var byProcess = localPath is null;
        _process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        _process.StandardInput.Close();
        _process.OutputDataReceived += (_, e) => Add(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        try
        {
            string[] search = byProcess ? ["--pid", _process.Id.ToString(CultureInfo.InvariantCulture)] : ["--name", "^Lexiquill$"];
            Window = x.FindWindowMatching(search);
            // The pointer may rest where an earlier test left it, over a control that would show its hover fill.
            x.XDoTool("mousemove", "0", "0");
        }
        catch (Exception e)
        {
            Dispose();
            throw new InvalidOperationException($"the game's window did not appear; it wrote: {string.Join('\n', Errors)}", e);
        }
    }

    // With a data home, the game keeps its store in the default folder below it rather than in a --data-dir.
    private GameWindow(XvfbFixture x, string? dataHome, IReadOnlyDictionary<string, string> environment, string[] arguments)
        : this(
            x,
            folder => WithEnvironment(
                GameProcess.StartInfo(dataHome ?? folder, ["--log", "-", .. StoreOptions(folder, dataHome), "--screenshot-dir", Path.Combine(folder, "shots"), .. arguments]),
                environment),
            folder => Path.Combine(dataHome ?? folder, dataHome is null ? "data" : "lexiquill", SqlitePreferenceStore.FileName))
    {
    }

    /// <summary>This window's own temporary folder, removed on dispose.</summary>
    public string Folder => _folder;

    /// <summary>The game on its default data folder, <c>$XDG_DATA_HOME/lexiquill</c> with XDG_DATA_HOME at <paramref name="dataHome"/>.</summary>
    public static GameWindow OnTheDefaultFolder(XvfbFixture x, string dataHome, params string[] arguments) => new(x, dataHome, new Dictionary<string, string>(), arguments);

    public XvfbFixture X { get; }

    /// <summary>The window's X id.</summary>
    public string Window { get; }

    /// <summary>The game's preference store file.</summary>
    public string StorePath { get; }

    /// <summary>The lines of standard output so far.</summary>
    public IReadOnlyList<string> Output => Snapshot(_output);

    /// <summary>The lines of standard error so far.</summary>
    public IReadOnlyList<string> Errors => Snapshot(_errors);

    /// <summary>The answer slots ("0" or "1") of the questions built so far, in order.</summary>
    public IReadOnlyList<string> Questions => [.. Output.Where(l => l is "0" or "1")];

    public bool HasExited => _process.HasExited;

    /// <summary>The exit code, once the game has ended.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the game to end by itself; false when it outlasts <see cref="Patience"/>.</summary>
    public bool WaitForExit() => _process.WaitForExit(Patience);

    /// <summary>Waits until <paramref name="condition"/> holds; fails with <paramref name="what"/> and what the game wrote after the time-out.</summary>
    public void Eventually(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline || _process.HasExited)
            {
                Assert.Fail($"gave up waiting for {what}; the game {(_process.HasExited ? "has exited and " : "")}" +
                    $"wrote:\n{string.Join('\n', Output)}\n{string.Join('\n', Errors)}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for question number <paramref name="count"/> (from 1) to be built; its answer slot, 0 or 1.</summary>
    public int WaitForQuestion(int count)
    {
        Eventually(() => Questions.Count >= count, $"question {count}");
        return Questions[count - 1] == "0" ? 0 : 1;
    }

    /// <summary>Waits for a line on standard output.</summary>
    public void WaitForLine(string line) => Eventually(() => Output.Contains(line), $"\"{line}\" on standard output");

    /// <summary>The window's letterbox now, from its actual size and the game's own choice of design space.</summary>
    public Letterbox Box
    {
        get
        {
            var (width, height) = X.Size(Window);
            return BoxFor(width, height);
        }
    }

    /// <summary>Where the quiz screen's objects sit at the window's size now, portrait or landscape.</summary>
    public QuizRects Layout
    {
        get
        {
            var (width, height) = X.Size(Window);
            return QuizRects.ForWindow(width, height);
        }
    }

    /// <summary>Clicks the centre of a design rectangle, wherever the window's scale puts it now.</summary>
    public void Click(Rect design, params string[] then)
    {
        var point = Box.ToWindow(design.Centre);
        X.XDoTool([
            "mousemove", "--window", Window, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture),
            "click", "1", .. then,
        ]);
    }

    /// <summary>Turns the mouse wheel <paramref name="notches"/> down with the pointer over the centre of a design rectangle.</summary>
    public void WheelDown(Rect design, int notches)
    {
        var point = Box.ToWindow(design.Centre);
        X.XDoTool(
            "mousemove", "--window", Window, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture),
            "click", "--repeat", notches.ToString(CultureInfo.InvariantCulture), "5");
    }

    /// <summary>Clicks the centre of a design rectangle and asks for a screenshot at once; the shot's path.</summary>
    public string ClickAndScreenshot(Rect design) => AwaitScreenshot(() => Click(design, "key", "--window", Window, "F12"));

    /// <summary>Presses a key (an X key name).</summary>
    public void Key(string key) => X.Key(Window, key);

    /// <summary>Resizes the window, at the display's top-left corner so that as much as fits is on it, and waits until it has the size.</summary>
    public void Resize(int width, int height)
    {
        X.XDoTool("windowmove", Window, "0", "0");
        X.XDoTool("windowsize", Window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        Eventually(() => X.Size(Window) == (width, height), $"the window at {width} x {height}");
    }

    /// <summary>
    /// Presses F12 and waits for the path of the shot it saves. Events are handled in order, so everything
    /// sent before has been handled, and drawn, by then.
    /// </summary>
    public string Screenshot() => AwaitScreenshot(() => Key("F12"));

    /// <summary>The stored values, read from the store file as another program would, without writing it.</summary>
    public Dictionary<string, long> Stored()
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists(StorePath))
        {
            return values;
        }

        using var connection = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetInt64(1);
        }

        return values;
    }

    /// <summary>The entries stored as solved.</summary>
    public string[] Solved() => [.. Stored().Where(kv => kv.Key.StartsWith("spScore", StringComparison.Ordinal) && kv.Value == 5).Select(kv => kv.Key).Order(StringComparer.Ordinal)];

    /// <summary>The colour of the screenshot's pixel over a design point, through the letterbox of the shot's size.</summary>
    public static Rgba At(Png shot, Vector2 design)
    {
        var point = BoxFor(shot.Width, shot.Height).ToWindow(design);
        return shot.At((int)point.X, (int)point.Y);
    }

    /// <summary>
    /// The whole screen as the X server has it (ImageMagick's <c>import -window root</c>, not the game's own
    /// screenshot), with where the window's inside is on it and its size.
    /// </summary>
    public (Png Shot, Rect Window) FromXServer()
    {
        var picture = Path.Combine(_folder, $"root-{Guid.NewGuid():N}.png");
        var start = GameProcess.Redirected("import");
        start.Environment["DISPLAY"] = X.Display;
        foreach (var argument in new[] { "-window", "root", "-depth", "8", "PNG24:" + picture })
        {
            start.ArgumentList.Add(argument);
        }

        using (var process = Process.Start(start) ?? throw new InvalidOperationException("import did not start (apt-get install imagemagick)"))
        {
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000) || process.ExitCode != 0)
            {
                throw new InvalidOperationException($"import failed: {errors.Result}");
            }
        }

        var shell = X.XDoTool("getwindowgeometry", "--shell", Window).Split('\n');
        float Field(string name) => int.Parse(shell.First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Png.Read(picture), new Rect(Field("X"), Field("Y"), Field("WIDTH"), Field("HEIGHT")));
    }

    /// <summary>The screenshot's pixel position of a design point, through the letterbox of the shot's size.</summary>
    public static Vector2 Point(Png shot, Vector2 design) => BoxFor(shot.Width, shot.Height).ToWindow(design);

    /// <summary>The letterbox of a window of the given size: the design space the game chooses for it, fitted.</summary>
    public static Letterbox BoxFor(int width, int height)
    {
        var space = QuizLayout.Spaces.For(width, height);
        return Letterbox.Fit(width, height, space.X, space.Y);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    private string AwaitScreenshot(Action send)
    {
        const string prefix = "lexiquill: screenshot ";
        var before = Errors.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
        send();
        Eventually(() => Errors.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) > before, "the screenshot");
        return _localPath(Errors.Last(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Trim());
    }

    private static ProcessStartInfo WithEnvironment(ProcessStartInfo start, IReadOnlyDictionary<string, string> environment)
    {
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return start;
    }

    private static string[] StoreOptions(string folder, string? dataHome) => dataHome is null ? ["--data-dir", Path.Combine(folder, "data")] : [];

    private static void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }

    private static string[] Snapshot(List<string> lines)
    {
        lock (lines)
        {
            return [.. lines];
        }
    }
}
