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
        }
    }
}
