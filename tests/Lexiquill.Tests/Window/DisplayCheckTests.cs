using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Window;
using Lexiquill.Engine.Window.Native;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The host refuses, with one line, a display where the drawing library would crash the process:
/// none, one that does not answer, one without GLX, one whose OpenGL cannot give a 3.3 context.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class DisplayCheckTests(XvfbFixture x)
{
    [Fact]
    public void A_display_that_does_not_answer_is_no_display()
    {
        Assert.False(DisplayProbe.HasGlxDisplay(":65534"));
    }

    [XvfbFact]
    public void The_virtual_display_is_a_display_and_one_without_glx_is_not()
    {
        var (server, display) = XvfbFixture.StartServer("-extension", "GLX");
        try
        {
            Assert.True(DisplayProbe.HasGlxDisplay(x.Display));
            Assert.False(DisplayProbe.HasGlxDisplay(display));
        }
        finally
        {
            server.Kill();
            server.Dispose();
        }
    }

    [XvfbFact]
    public void Run_refuses_an_unusable_display_with_one_line_and_exit_code_1_and_opens_a_window_on_a_good_one_after()
    {
        var (server, noGlx) = XvfbFixture.StartServer("-extension", "GLX");
        try
        {
            foreach (var display in new[] { null, ":65534", noGlx })
            {
                XvfbFixture.UseDisplay(display);
                var errors = new StringWriter();
                var host = new WindowHost(errors: errors);
                var world = new World(new MemoryPreferenceStore(), new RecordingPlatform(), host.Audio, new RandomSource(1));

                Assert.False(WindowHost.HasDisplay());
                Assert.Equal(1, host.Run(world));
                Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Equal(0, world.FrameCount);

                // A build begins before the display's answer; what it does after waiting for it is never done.
                var (waited, wentOn) = (false, false);
                Assert.Equal(1, host.Run(() =>
                {
                    try
                    {
                        host.AwaitDisplay();
                    }
                    catch (OperationCanceledException)
                    {
                        waited = true;
                        throw;
                    }

                    wentOn = true;
                    return world;
                }));
                Assert.Equal((true, false), (waited, wentOn));
                Assert.Equal(2, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            }

            // A refusal stops the window system it started for the check, so the next window starts it
            // afresh: the window appearing on the display (which the constructor waits for) is the check.
            using var window = new RunningWindow(x, DemoScene.Build);
            Assert.DoesNotContain("cannot open the window", window.Errors, StringComparison.Ordinal);
        }
        finally
        {
            x.UseInThisProcess();
            server.Kill();
            server.Dispose();
        }
    }

    [XvfbFact]
    public async Task The_game_on_a_display_without_an_OpenGL_3_3_context_says_what_to_try_and_exits_1()
    {
        using var temp = new Preferences.TempFolder();
        foreach (var (name, value) in new[] { ("MESA_GL_VERSION_OVERRIDE", "2.1"), ("LIBGL_DRIVERS_PATH", "/nonexistent") })
        {
            var start = Platform.GameProcess.StartInfo(temp.Path, "--data-dir", Path.Combine(temp.Path, "data"));
            start.Environment["DISPLAY"] = x.Display;
            start.Environment[name] = value;

            var run = await Platform.GameProcess.Run(start);

            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.ErrorLines, l => l.StartsWith("lexiquill: ", StringComparison.Ordinal));
            Assert.Contains("OpenGL 3.3", line, StringComparison.Ordinal);
            Assert.Contains("LIBGL_ALWAYS_SOFTWARE=1", line, StringComparison.Ordinal);
            Assert.Equal("", run.Output);
        }
    }

    // A start that will likely open a window starts the window system at once, beside the reading of
    // the line: a display that cannot be used is still said in one line by the window's start, and a
    // line that ends the run before its window says only its own mistake and exits with its own code.
    [XvfbFact]
    public async Task A_windowed_start_that_ends_before_its_window_ends_with_its_own_line_and_exit_code()
    {
        using var temp = new Preferences.TempFolder();
        var file = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(file, "");
        (string? Display, string[] Line, int Code, string Says)[] cases =
        [
            (x.Display, ["--data-dir", file], 1, "is a file, not a folder"),
            (null, ["--data-dir", Path.Combine(temp.Path, "data")], 1, "no display"),
            (":65534", ["--data-dir", Path.Combine(temp.Path, "data")], 1, "does not answer"),
        ];
        foreach (var (display, line, code, says) in cases)
        {
            var start = Platform.GameProcess.StartInfo(temp.Path, line);
            start.Environment.Remove("DISPLAY");
            if (display is not null)
            {
                start.Environment["DISPLAY"] = display;
            }

            var run = await Platform.GameProcess.Run(start);

            var what = $"{display ?? "no DISPLAY"} {string.Join(' ', line)}";
            Assert.True(run.ExitCode == code, $"{what}: exit {run.ExitCode}, {run.Errors}");
            var said = Assert.Single(run.ErrorLines);
            Assert.Contains(says, said, StringComparison.Ordinal);
            // The stores are opened beside the display's check only where they exist: a refused run makes none.
            Assert.False(File.Exists(Path.Combine(temp.Path, "data", "prefs.db")), $"{what}: a store was made");
            Assert.False(File.Exists(Path.Combine(temp.Path, "data", "journal.db")), $"{what}: a journal was made");
        }
    }

    // A player's own stores are opened while the display is checked; a refused run leaves them as they were.
    [XvfbFact]
    public async Task A_refused_start_leaves_the_stores_there_as_they_were()
    {
        using var temp = new Preferences.TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var made = await Platform.GameProcess.Run(Platform.GameProcess.StartInfo(temp.Path, "--data-dir", data, "--autoplay", "3", "--seed", "1"));
        Assert.Equal(0, made.ExitCode);
        var before = Directory.GetFiles(data).Select(Path.GetFileName).Order().ToArray();
        var rows = Directory.GetFiles(data, "*.db").ToDictionary(f => Path.GetFileName(f), Rows);
        Assert.NotEmpty(rows["journal.db"]);

        var start = Platform.GameProcess.StartInfo(temp.Path, "--data-dir", data);
        start.Environment["DISPLAY"] = ":65534";
        var run = await Platform.GameProcess.Run(start);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("does not answer", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFiles(data).Select(Path.GetFileName).Order().ToArray());
        foreach (var (name, kept) in rows)
        {
            Assert.Equal(kept, Rows(Path.Combine(data, name)));
        }
    }

    // Every row of every table of a database, in order, one line each.
    private static List<string> Rows(string path)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' ORDER BY name";
            using var reader = list.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }

        var rows = new List<string>();
        foreach (var table in tables)
        {
            using var select = connection.CreateCommand();
            select.CommandText = $"SELECT * FROM \"{table}\" ORDER BY 1";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(table + ": " + string.Join(" | ", Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
            }
        }

        return rows;
    }
}
