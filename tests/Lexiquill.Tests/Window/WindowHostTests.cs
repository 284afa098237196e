/*
 * Opens the demo scene in a window on the virtual X display, sends it input through xdotool, and
 * checks the world's state, the pixels of a screenshot, the exit code or the error output. A
 * typical test gets a window from Open, turns a design point into a window pixel with Over, sends
 * the input through the fixture, and waits with Eventually until the host has acted on it. That
 * wait matters because input is sent from outside and takes effect later. The failed-build test
 * runs a WindowHost directly instead, on the test's own thread.
 */
using System.Numerics;
using Lexiquill.Engine.Window;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Engine.Window.Native;

namespace Lexiquill.Tests.Window;

/// <summary>The window host on the virtual display, driven with xdotool as a person would.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class WindowHostTests(XvfbFixture x) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own screenshot
    /// directory, which Dispose deletes with its contents.
    /// </summary>
    private readonly string _shots = Directory.CreateTempSubdirectory("lexiquill-window-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    private RunningWindow Open() => new(x, DemoScene.Build, _shots);

    /// <summary>The window pixel over a design point, through the window's current letterbox.</summary>
    private (int X, int Y) Over(RunningWindow window, Vector2 design)
    {
        // The size is asked of the display on each call, so a point computed before a resize is
        // stale: settle the size first, then call this.
        var (width, height) = x.Size(window.Window);
        var point = Letterbox.Fit(width, height, 540, 960).ToWindow(design);
        return ((int)point.X, (int)point.Y);
    }

    [XvfbFact]
    public void Quick_clicks_press_the_button_once_each_and_the_timed_step_after_them_runs_unprompted()
    {
        using var window = Open();
        var counter = DemoScene.Counter(window.World);
        var (cx, cy) = Over(window, DemoScene.AnswerRect.Centre);

        // Each click's press and release are sent back to back, so both reach the same frame.
        for (var i = 0; i < 3; i++)
        {
            x.Click(window.Window, cx, cy);
        }

        // Nothing is sent after the last click: only the host's own timed wake can write this.
        RunningWindow.Eventually(() => counter.LineText == "after 3", "the line written 0.2 s after the third press");
        // Taken before the count is read, so a surplus press handled by then would show as more
        // than 3.
        window.Screenshot();
        Assert.Equal(3, counter.Presses);
    }

    [XvfbFact]
    public void A_press_and_release_on_different_controls_presses_nothing()
    {
        using var window = Open();
        var counter = DemoScene.Counter(window.World);
        var (ax, ay) = Over(window, DemoScene.AnswerRect.Centre);
        var (qx, qy) = Over(window, DemoScene.QuitRect.Centre);

        // One xdotool run keeps the order press, move, release. The button commands carry no
        // position and act where the pointer is, so the press lands on the answer button and the
        // release on the quit button.
        x.XDoTool("mousemove", "--window", window.Window, $"{ax}", $"{ay}", "mousedown", "1", "mousemove", "--window", window.Window, $"{qx}", $"{qy}", "mouseup", "1");
        window.Screenshot();

        // Zero presses is also the state before any input arrives, so this is read only after the
        // screenshot.
        Assert.Equal(0, counter.Presses);
        Assert.False(window.World.QuitRequested);
    }

    [XvfbFact]
    public void An_idle_window_runs_no_frames()
    {
        using var window = Open();
        window.Screenshot();
        // Counted after the screenshot, so that the frames up to it are not taken for idle ones.
        var frames = window.World.FrameCount;

        // Nothing is due: the loop waits for input with no time-out, so no frame runs until an event comes.
        RunningWindow.Eventually(() => window.Host.Idle, "the loop to wait for input with nothing due");

        Assert.Equal(frames, window.World.FrameCount);
    }

    [XvfbFact]
    public void The_screenshot_shows_the_scene_letterboxed_with_the_hovered_button_in_its_hover_fill()
    {
        using var window = Open();
        x.XDoTool("windowsize", window.Window, "800", "600");
        // Over reads the live size, so the pointer would be sent to the wrong pixel if the resize
        // were still under way.
        RunningWindow.Eventually(() => x.Size(window.Window) == (800, 600), "the resize");
        var (hx, hy) = Over(window, DemoScene.AnswerRect.Centre);
        x.MoveTo(window.Window, hx, hy);

        var png = Png.Read(window.Screenshot());

        Assert.Equal((800, 600), (png.Width, png.Height));
        // The height limits here: 600 / 960 = 0.625, so the 540 wide design covers 337.5 of the
        // 800 pixels and the bars stand at the left and right.
        var box = Letterbox.Fit(800, 600, 540, 960);
        Rgba At(float designX, float designY)
        {
            var p = box.ToWindow(new Vector2(designX, designY));
            return png.At((int)p.X, (int)p.Y);
        }

        // The bars are painted in the world's backdrop colour.
        Assert.Equal(DemoScene.Backdrop, png.At(10, 300));
        Assert.Equal(DemoScene.Backdrop, png.At(790, 300));
        Assert.Equal(DemoScene.Background, At(270, 580));
        // A point on the button away from its label; the pointer rests on the button's centre,
        // hence the hover fill.
        Assert.Equal(DemoScene.AnswerHover, At(450, 705));

        // The label is drawn: light glyph pixels in the middle of the button.
        var label = box.ToWindow(DemoScene.AnswerRect);
        var light = 0;
        for (var px = (int)label.X; px < label.Right; px++)
        {
            light += png.At(px, (int)label.Centre.Y).G > 200 ? 1 : 0;
        }

        // The lower bound proves that a label is there; the upper one fails if the fill itself is
        // light, since then nearly the whole row would count.
        Assert.InRange(light, 5, (int)label.Width / 2);
    }

    [XvfbFact]
    public void Keys_press_their_bound_buttons_and_escape_reaches_the_game()
    {
        using var window = Open();
        var counter = DemoScene.Counter(window.World);

        x.Key(window.Window, "1");
        x.Key(window.Window, "KP_1");
        RunningWindow.Eventually(() => counter.Presses == 2, "two key presses");
        // The press goes to the window; the game quits on it, so the release can only go to the display,
        // where a key left held would repeat into the next window.
        x.XDoTool("keydown", "--window", window.Window, "Escape");
        int exitCode;
        try
        {
            exitCode = window.WaitForExit();
        }
        finally
        {
            // In a finally, so the key is let go even when the wait for the exit throws.
            x.XDoTool("keyup", "Escape");
        }

        Assert.Equal(0, exitCode);
        Assert.True(window.World.QuitRequested);
        Assert.Equal(2, counter.Presses);
    }

    [XvfbFact]
    public void Closing_the_window_ends_the_run_cleanly_and_a_missing_audio_device_is_told_once()
    {
        using var window = Open();
        window.Screenshot();

        x.Close(window.Window);

        Assert.Equal(0, window.WaitForExit());
        // Still false: the run ended through the window's close request, not through the game
        // asking to quit as Escape does.
        Assert.False(window.World.QuitRequested);
        if (!NativeSupport.Current.MayHaveAudioDevice())
        {
            // Single fails on no such line as well as on two, which is what holds the message to
            // once.
            Assert.Single(window.Errors.Split('\n'), line => line == "lexiquill: no audio device; playing silently");
        }
    }

    [XvfbFact]
    public void Polled_input_still_takes_unhurried_clicks_keys_timed_steps_and_a_close_request()
    {
        using var window = new RunningWindow(x, DemoScene.Build, _shots, pollInput: true);
        var counter = DemoScene.Counter(window.World);
        var (cx, cy) = Over(window, DemoScene.AnswerRect.Centre);

        // The button is held for 0.1 s because polling sees only the state at each reading: a
        // press and release sent back to back could fall between two readings.
        x.XDoTool("mousemove", "--window", window.Window, $"{cx}", $"{cy}", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        x.Key(window.Window, "1");
        RunningWindow.Eventually(() => counter.LineText == "after 2", "the line written after the second press");
        window.Host.RequestClose();

        Assert.Equal(0, window.WaitForExit());
        Assert.Equal(2, counter.Presses);
        // Proves that the polling path ran; the checks above would pass with input taken as events
        // too.
        Assert.Contains("reading input by polling", window.Errors, StringComparison.Ordinal);
    }

    [XvfbFact]
    public void A_world_built_while_the_window_opens_keeps_it_hidden_and_a_failed_build_closes_it_unseen_and_is_rethrown()
    {
        // The host is made here without RunningWindow, so DISPLAY must be set before Run opens the
        // window.
        x.UseInThisProcess();
        // A fresh title for each run, so the search cannot match another test's window.
        var title = $"Lexiquill build test {Guid.NewGuid():N}";
        var errors = new StringWriter();
        var host = new WindowHost(new WindowSettings { Title = title }, errors);
        var fault = new InvalidOperationException("the word list is missing");
        string Windows(params string[] filter)
        {
            try
            {
                return x.XDoTool(["search", .. filter, "--name", $"^{title}$"]).Trim();
            }
            catch (InvalidOperationException)
            {
                return ""; // xdotool fails when it finds nothing
            }
        }

        // Any exception is accepted here, including a failed check inside the build; the Same
        // check below then tells it from the planted fault, and also rules out a wrapper around
        // it.
        var thrown = Assert.ThrowsAny<Exception>(() => host.Run(() =>
        {
            // The window system has made the window by now, but it is not shown while the world is built.
            RunningWindow.Eventually(() => Windows().Length > 0, "the window, made but hidden");
            Assert.Equal("", Windows("--onlyvisible"));
            throw fault;
        }));

        Assert.Same(fault, thrown);
        Assert.Equal("", Windows());
        // The host let go of the window: the next one opens and draws.
        using var window = Open();
        Assert.True(File.Exists(window.Screenshot()));
    }

    [XvfbFact]
    public void The_hook_to_assistive_technology_is_made_only_once_the_first_frame_is_on_screen_and_told_of_frames_after_it()
    {
        var firstFrame = false;
        var bridge = new CountingBridge();
        // Null means the hook is not made yet; afterwards it holds whether the first frame had
        // been shown at that moment.
        bool? madeAfterFirstFrame = null;
        // A block rather than a using declaration, so the window is disposed before the bridge's
        // own disposal is checked.
        using (var window = new RunningWindow(x, DemoScene.Build, settings: s => s with
        {
            FirstFrameShown = () => firstFrame = true,
            Accessibility = _ =>
            {
                madeAfterFirstFrame = firstFrame;
                return bridge;
            },
        }))
        {
            RunningWindow.Eventually(() => madeAfterFirstFrame is not null, "the hook made");
            Assert.True(madeAfterFirstFrame);
            var (cx, cy) = Over(window, DemoScene.AnswerRect.Centre);
            x.Click(window.Window, cx, cy);
            RunningWindow.Eventually(() => bridge.Frames > 0 && DemoScene.Counter(window.World).Presses == 1, "the press's frame told to the hook");
            window.Host.RequestClose();
            Assert.Equal(0, window.WaitForExit());
        }

        Assert.True(bridge.Disposed);
    }

    private sealed class CountingBridge : Lexiquill.Engine.Accessibility.IAccessibilityBridge
    {
        /// <summary>
        /// Raised by the running host while the test's thread polls it, hence the interlocked write
        /// and volatile read.
        /// </summary>
        private int _frames;

        public int Frames => Volatile.Read(ref _frames);

        public bool Disposed { get; private set; }

        public bool Listening => true;

        public void FrameShown(World world, Lexiquill.Engine.Accessibility.WindowPlacement placement) => Interlocked.Increment(ref _frames);

        public void Dispose() => Disposed = true;
    }
}
