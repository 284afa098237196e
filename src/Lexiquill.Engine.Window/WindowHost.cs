using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lexiquill.Engine.Accessibility;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Window.Audio;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Engine.Window.Input;
using Lexiquill.Engine.Window.Native;
using Raylib_cs;

namespace Lexiquill.Engine.Window;

/// <summary>
/// Runs a world in a resizable desktop window: draws its scene letterboxed in the design space, turns
/// clicks and keys into presses, plays its sounds, and sleeps while nothing changes or waits.
/// </summary>
/// <remarks>
/// Order of use: make the host, build the world with the host's <see cref="Audio"/>, load the first
/// scene, then call <see cref="Run(World)"/> on the main thread; or hand <see cref="Run(Func{World})"/>
/// the building, which then runs on a worker while the window opens. The audio output is silent until
/// the window is open and the audio device is opened after it; it is closed again before
/// <c>Run</c> returns. One window at a time per process.
/// </remarks>
public sealed class WindowHost
{
    private static int _windowOpen;
    private static Task<string?>? _ahead;

    private readonly WindowAudio _audio = new();
    private readonly TextWriter _errors;
    private volatile bool _closeRequested;
    private volatile IEventSource? _events;

    // Set while a build handed to Run may wait for the display's check: true when the window opens.
    private volatile Task<bool>? _displayChecked;

    /// <summary>Makes a host; nothing opens until <c>Run</c>. Messages go to <paramref name="errors"/> (standard error by default).</summary>
    public WindowHost(WindowSettings? settings = null, TextWriter? errors = null)
    {
        Settings = settings ?? new WindowSettings();
        Settings.Validate();
        _errors = errors ?? Console.Error;
    }

    /// <summary>How the window is opened.</summary>
    public WindowSettings Settings { get; }

    /// <summary>For tests: reads input by polling, as where the window system cannot be reached.</summary>
    internal bool PollInput { get; init; }

    /// <summary>For tests: keep how the labels of each frame were laid out, for <see cref="LastDrawn"/>.</summary>
    internal bool KeepDrawnLayouts { get; init; }

    /// <summary>
    /// For tests: the last frame drawn, its letterbox and the layout of each label in window pixels (its
    /// size after any shrinking, its lines). Null unless <see cref="KeepDrawnLayouts"/>; readable from any thread.
    /// </summary>
    internal DrawnFrame? LastDrawn => _lastDrawn;

    private volatile DrawnFrame? _lastDrawn;
    private int _framesDrawn;

    /// <summary>For tests: the frames drawn and swapped so far; readable from any thread.</summary>
    internal int FramesDrawn => Volatile.Read(ref _framesDrawn);

    /// <summary>
    /// For tests: true while the loop waits for input with nothing due (no frame, no redraw, no sound to
    /// loop), so no frame runs until an event comes; readable from any thread.
    /// </summary>
    internal bool Idle => Volatile.Read(ref _idle) != 0;

    private int _idle;

    /// <summary>The sound output to build the world with: silent until <c>Run</c> opens the device.</summary>
    public IAudioOutput Audio => _audio;

    /// <summary>
    /// True when a window can be opened. On Linux that takes an X display that answers and offers GLX
    /// (DISPLAY; on a Wayland desktop its X server provides it): the drawing library's window system
    /// speaks X11 only and crashes the process when it cannot make its window. Always true elsewhere.
    /// </summary>
    public static bool HasDisplay() => WhyNoDisplay() is null;

    /// <summary>Null when a window can be opened (see <see cref="HasDisplay"/>); otherwise one line that says why not.</summary>
    public static string? WhyNoDisplay() => NativeSupport.Current.WhyNoDisplay();

    /// <summary>
    /// Starts the window system now, on a thread of its own, where it may start on another thread than
    /// the window's (on Linux: the X connection, the GL driver and the check of the display, most of
    /// the time a window takes to open), so that it runs beside what the program does before it asks
    /// for the window; <c>Run</c> then takes what it found. Call it first thing in a run that will
    /// likely open a window, and <see cref="CancelAhead"/> before the process ends, whether or not a
    /// window was opened. Elsewhere it does nothing and <c>Run</c> starts the window system itself.
    /// Touches no file of the program's own. First it sets how the C allocator shares memory among
    /// the threads about to start (<c>Run</c> does it too where this was not called).
    /// </summary>
    public static void StartAhead()
    {
        NativeSupport.Current.ShareAllocatorArenas();
        if (!NativeSupport.Current.StartsWindowSystemAnywhere)
        {
            return;
        }

        var started = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref _ahead, started.Task, null) is not null)
        {
            return;
        }

        NativeSupport.Current.SkipComposeTable();

        new Thread(() =>
        {
            try
            {
                started.SetResult(NativeSupport.Current.StartWindowSystem());
            }
            catch (Exception e)
            {
                started.SetException(e);
            }
        })
        { IsBackground = true, Name = "window system start" }.Start();
    }

    /// <summary>
    /// Waits for a start that <see cref="StartAhead"/> began and no window took, and stops the window
    /// system again, so nothing of it runs on while the process ends. Safe to call at any time.
    /// </summary>
    public static void CancelAhead()
    {
        if (Interlocked.Exchange(ref _ahead, null) is not { } ahead)
        {
            return;
        }

        WaitIgnoringFault(ahead);
        NativeSupport.Current.RestoreComposeTable();
        if (ahead.IsCompletedSuccessfully && ahead.Result is null)
        {
            NativeSupport.Current.StopWindowSystem();
        }
    }

    /// <summary>Asks the running window to close as if its close button were pressed; callable from any thread.</summary>
    public void RequestClose()
    {
        _closeRequested = true;
        _events?.Wake();
    }

    /// <summary>
    /// Opens the window and runs frames of <paramref name="world"/> until the window is closed or the
    /// world asks to quit, then unloads everything and closes the window. Returns the exit code: 0 after
    /// a clean close, 1 when no window could be opened (one line on the error writer says why).
    /// </summary>
    public int Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Run(() => world);
    }

    /// <summary>
    /// As <see cref="Run(World)"/>, but builds the world on a worker thread while the display is checked
    /// and the window opens: <paramref name="build"/> makes the world and loads its first scene, and must
    /// not touch the window or the drawing library. It starts before the display has been checked: what
    /// a run refused its window should not leave behind (a file made) waits for <see cref="AwaitDisplay"/>.
    /// The window is shown once the world is built. When <paramref name="build"/> throws, the window is
    /// closed unseen and its exception is rethrown here; when the window cannot be opened, the build is
    /// still waited for (its result, or fault, dropped) before 1 is returned. Either way no work of
    /// <paramref name="build"/> runs on after this returns.
    /// </summary>
    public int Run(Func<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (Interlocked.Exchange(ref _windowOpen, 1) == 1)
        {
            throw new InvalidOperationException("a window is already open in this process");
        }

        NativeSupport.Current.ShareAllocatorArenas();
        var displayChecked = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _displayChecked = displayChecked.Task;
        // Where the first frame can be painted on the CPU while the GL window is made, the fonts are
        // rasterised and the sound device opened from now on too, beside the window system's start (the
        // connection takes a millisecond or two, while the window system starts on its own thread): the
        // first frame's start steps, run before the paint once the display is accepted, ask whether there
        // is a sound device. What the library and the device say meanwhile is held back until then, so
        // that a refused display still says one line.
        var paint = Settings.FirstPaint && NativeSupport.Current.MayPaintFirst ? NativeSupport.Current.OpenFirstPaint() : null;
        PaintsFirst = paint is not null;
        var world = Task.Run(build);
        Early? early = null;
        if (paint is not null)
        {
            var said = new StringWriter(CultureInfo.InvariantCulture);
            var heldBack = TextWriter.Synchronized(said);
            NativeLog.Install(heldBack);
            var audio = Task.Run(() =>
            {
                _audio.Open(heldBack);
                return "";
            });
            early = new Early(audio, Task.Run(() => PaintFirst(world, audio, displayChecked.Task, paint)), said, heldBack);
        }

        try
        {
            return Run(world, displayChecked, early);
        }
        finally
        {
            // Whatever ended the run, a build waiting for the display goes on and is waited for.
            displayChecked.TrySetResult(false);
            WaitIgnoringFault(world);
            _displayChecked = null;
        }
    }

    /// <summary>
    /// True, from the start of <c>Run</c>, where it paints the first frame on the CPU before the window
    /// opens (see <see cref="WindowSettings.FirstPaint"/>): a build may then make the world before the
    /// display's answer, as far as that leaves no trace (no file, no line), so the paint need not wait
    /// for the answer; the first frame's start steps run only after it.
    /// </summary>
    public bool PaintsFirst { get; private set; }

    /// <summary>
    /// For the build handed to <see cref="Run(Func{World})"/>, on its worker: waits until the display has
    /// been checked. A build calls it before it makes anything that a run refused its window should not
    /// leave behind. Where the display was refused (or the run ended otherwise) it throws
    /// <see cref="OperationCanceledException"/>, which ends the build; <c>Run</c> drops it. Returns at
    /// once outside such a build.
    /// </summary>
    public void AwaitDisplay()
    {
        if (_displayChecked is { } shown && !shown.GetAwaiter().GetResult())
        {
            throw new OperationCanceledException("the window is not opened");
        }
    }

    /// <summary>The first paint's work, begun with the run: the sound device's opening, the paint, and what they said.</summary>
    private sealed record Early(Task<string> Audio, Task<FrameParts> Drawing, StringWriter Said, TextWriter HeldBack);

    // A first paint begun before the display was refused: the painted window taken away, the fonts
    // freed, the sound device closed; what they said is dropped, and the library's log silenced again.
    private void DropEarly(Early? early)
    {
        if (early is null)
        {
            return;
        }

        DropUnused(early.Drawing);
        WaitIgnoringFault(early.Audio);
        _audio.Dispose();
        NativeLog.Uninstall();
    }

    private int Run(Task<World> world, TaskCompletionSource<bool> displayChecked, Early? early)
    {
        // The display is checked on the window system's own connection, started here for the window
        // unless it was started ahead.
        var ahead = Interlocked.Exchange(ref _ahead, null);
        string? why;
        try
        {
            if (ahead is null)
            {
                NativeSupport.Current.SkipComposeTable();
            }

            why = ahead is not null ? ahead.GetAwaiter().GetResult() : NativeSupport.Current.StartWindowSystem();
        }
        catch
        {
            displayChecked.TrySetResult(false);
            NativeSupport.Current.RestoreComposeTable();
            WaitIgnoringFault(world);
            DropEarly(early);
            Volatile.Write(ref _windowOpen, 0);
            throw;
        }

        displayChecked.TrySetResult(why is null);
        if (why is not null)
        {
            NativeSupport.Current.RestoreComposeTable();
            WaitIgnoringFault(world);
            DropEarly(early);
            Volatile.Write(ref _windowOpen, 0);
            _errors.WriteLine(why);
            return 1;
        }

        try
        {
            NativeLog.Install(_errors);
            // While the window system starts, workers build the world (begun before the display's check),
            // find the input functions, and find and rasterise the fonts the first frame will draw (at the
            // size the window will likely open at); joining each task is what hands its result to this
            // thread. The audio device is opened on a worker too (its line, where there is none, written
            // here once it is joined, before the first frame's start steps ask for the device). The icon
            // is painted once the first frame is shown.
            var audio = early?.Audio ?? Task.Run(() =>
            {
                var said = new StringWriter();
                _audio.Open(said);
                return said.ToString();
            });
            var likelyBox = LikelyFirstBox();
            var drawing = early?.Drawing ?? Task.Run(() =>
            {
                var input = FindInput();
                var fonts = new FontCache(FontFiles.Locate());
                // Which sizes the first frame draws is known once the world is built, on its own worker.
                var built = world.GetAwaiter().GetResult();
                fonts.Prepare(SceneRenderer.FontSizes(built, likelyBox));
                // A text that does not fit its box at its full size is shrunk: those sizes are made here too.
                fonts.LayOutAhead(measurer => SceneRenderer.LayOutAhead(built, likelyBox, measurer));
                return new FrameParts(fonts, input);
            });
            bool opened;
            try
            {
                opened = Open();
            }
            finally
            {
                // The window system has its own connection now; the check's is no longer needed, and
                // its input method has read (or left out) the table of composed characters.
                NativeSupport.Current.ReleaseDisplayCheck();
                NativeSupport.Current.RestoreComposeTable();
            }

            if (!opened)
            {
                _errors.WriteLine("lexiquill: the window could not be opened");
                WaitIgnoringFault(world);
                DropUnused(drawing);
                WaitIgnoringFault(audio);
                _audio.Dispose();
                return 1;
            }

            var drawingTaken = false;
            try
            {
                var built = world.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the world's build gave no world");
                var parts = drawing.GetAwaiter().GetResult();
                var painted = parts.Paint is { Shown: true } ? parts.Paint : null;
                if (painted is not null)
                {
                    BeforeHandOver?.Invoke();
                }

                Show(painted);
                var (fonts, input, _) = parts;
                drawingTaken = true;
                var said = audio.GetAwaiter().GetResult();
                if (early is not null)
                {
                    // What the early work said, now that the display is accepted: the sound device's line, the library's warnings.
                    early.HeldBack.Flush();
                    said = early.Said.ToString();
                }

                foreach (var line in said.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    _errors.WriteLine(line.TrimEnd('\r'));
                }

                RunFrames(built, fonts, input, painted);
                return 0;
            }
            finally
            {
                if (!drawingTaken)
                {
                    DropUnused(drawing);
                }

                WaitIgnoringFault(audio);
                _audio.Dispose();
                Raylib.CloseWindow();
            }
        }
        finally
        {
            NativeLog.Uninstall();
            Volatile.Write(ref _windowOpen, 0);
        }
    }

    private static void WaitIgnoringFault(Task task) =>
        task.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Wait();

    // Fonts prepared for a window that never ran frames: only memory to free, no textures yet; and a
    // first paint taken away.
    private static void DropUnused(Task<FrameParts> drawing)
    {
        WaitIgnoringFault(drawing);
        if (drawing.IsCompletedSuccessfully)
        {
            drawing.Result.Fonts.Dispose();
            drawing.Result.Paint?.Dispose();
        }
    }

    // The letterbox of the first frame if the window opens at its first size on the screen the
    // display check saw; the window system gives the monitor's true size only once it has started.
    private Letterbox LikelyFirstBox()
    {
        var (screenWidth, screenHeight) = NativeSupport.Current.ScreenSize ?? (0, 0);
        var (width, height) = Settings.FirstSize(screenWidth, screenHeight);
        return Letterbox.Fit(width, height, Settings.DesignWidth, Settings.DesignHeight);
    }

    // Where the window system's own callbacks cannot be reached, input is polled instead.
    private InputHooks FindInput() => PollInput ? new InputHooks(null, "input polling was asked for") : NativeSupport.Current.FindInput();

    /// <summary>What the frames need besides the world, made on a worker while the window opens; and the first paint, where one was shown.</summary>
    private sealed record FrameParts(FontCache Fonts, InputHooks Input, FirstPaint? Paint = null);

    /// <summary>For tests: called on the window's thread once the first paint shows, before the GL window is shown over it.</summary>
    internal Action? BeforeHandOver { get; init; }

    /// <summary>
    /// On a worker: the fonts found and rasterised as for any start, here for the window's first size on
    /// the monitor the first paint found; then, with the sound device opened (or found missing) and the
    /// display accepted, the world's frames due at once run as the window's first frame runs them (a
    /// refused display runs none), the frame is drawn on the CPU
    /// and shown in the first paint's window, centred on that monitor, where the GL window will then open.
    /// </summary>
    private FrameParts PaintFirst(Task<World> world, Task audio, Task<bool> accepted, FirstPaint paint)
    {
        var input = FindInput();
        var fonts = new FontCache(FontFiles.Locate());
        try
        {
            var monitor = paint.Monitor;
            var (width, height) = Settings.FirstSize(monitor.Width, monitor.Height);
            var built = world.GetAwaiter().GetResult();
            var space = built.FitWindow(width, height);
            var box = space == Vector2.Zero
                ? Letterbox.Fit(width, height, Settings.DesignWidth, Settings.DesignHeight)
                : Letterbox.Fit(width, height, space.X, space.Y);
            fonts.Prepare(SceneRenderer.FontSizes(built, box));
            fonts.LayOutAhead(measurer => SceneRenderer.LayOutAhead(built, box, measurer));
            audio.GetAwaiter().GetResult();
            if (!accepted.GetAwaiter().GetResult())
            {
                return new FrameParts(fonts, input, paint);
            }

            FrameLoop.SettleAtStart(built);
            if (built.QuitRequested)
            {
                return new FrameParts(fonts, input, paint);
            }

            using var canvas = new CpuCanvas(width, height);
            canvas.Clear(Colours.Of(built.Backdrop));
            CpuCanvas.Current = canvas;
            try
            {
                new SceneRenderer(fonts).Draw(built, box);
            }
            finally
            {
                CpuCanvas.Current = null;
            }

            unsafe
            {
                paint.Show(Settings.Title, monitor.X + ((monitor.Width - width) / 2), monitor.Y + ((monitor.Height - height) / 2), width, height, canvas.Data);
            }

            return new FrameParts(fonts, input, paint);
        }
        catch
        {
            fonts.Dispose();
            paint.Dispose();
            throw;
        }
    }

    // Made hidden; shown by Show once there is a world to draw.
    private bool Open()
    {
        // No multisampling: on a software renderer asking for it costs more start-up time than the
        // whole of opening a plain window, and more memory and time in every frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Settings.DesignWidth, Settings.DesignHeight, Settings.Title);
        return Raylib.IsWindowReady();
    }

    // The window system copies the pixels, so they need to stay put only during the call.
    private static unsafe void ShowIcons(IReadOnlyList<WindowIcon> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }

        var images = new Image[icons.Count];
        var pins = new MemoryHandle[images.Length];
        try
        {
            for (var i = 0; i < images.Length; i++)
            {
                var icon = icons[i];
                pins[i] = icon.Pixels.Pin();
                images[i] = new Image { Data = pins[i].Pointer, Width = icon.Size, Height = icon.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }

            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var pin in pins)
            {
                pin.Dispose();
            }
        }
    }

    // With a first paint on the screen, the window takes its place and size exactly, so the handover
    // neither moves nor resizes anything.
    private void Show(FirstPaint? painted)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = painted is { Placement: var placed } ? (placed.Width, placed.Height) : Settings.FirstSize(monitorWidth, monitorHeight);
        Raylib.SetWindowMinSize(Settings.MinWidth, Settings.MinHeight);
        var (was, before) = ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Raylib.SetWindowSize(width, height);
        if ((width, height) != was)
        {
            AwaitFramebuffer(before);
        }

        if (painted is { Placement: var at })
        {
            Raylib.SetWindowPosition(at.X, at.Y);
        }
        else if (monitorWidth > 0 && monitorHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game, not to the library's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    // The library takes the new size at once, but its drawing surface follows only once the window
    // system has resized the window, and a software GL driver takes the surface's new size only after
    // a swap: a first frame drawn before both is laid out for the new size on a surface of the old one
    // (its foot cut off when the window shrinks). The window is still hidden, so the window system
    // answers at once (it is waited for a moment at most), and an empty frame swapped unseen makes the
    // driver take the new size before the first frame is drawn.
    private static void AwaitFramebuffer((int Width, int Height) before)
    {
        var waited = Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) == before && waited.ElapsedMilliseconds < 100)
        {
            Raylib.PollInputEvents();
            if ((Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) == before)
            {
                Thread.Sleep(1);
            }
        }

        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    private void RunFrames(World world, FontCache fonts, InputHooks input, FirstPaint? painted)
    {
        if (!fonts.HasTrueType)
        {
            _errors.WriteLine("lexiquill: the game's fonts are missing (assets/fonts beside the executable) and fc-match found none; using the built-in font");
        }

        using var events = OpenEvents(input);
        _events = events;
        FrameLoop? loop = null;
        // A synthesis that ends on a worker wakes the loop, which plays it in the next frame.
        world.Speech.Wake = events.Wake;
        world.Wake = events.Wake;
        try
        {
            loop = new FrameLoop(this, world, events, fonts, painted);
            loop.Run();
        }
        finally
        {
            // A window closed before its first frame: the first paint goes with it.
            painted?.Dispose();
            loop?.Accessibility?.Dispose();
            world.Speech.Wake = null;
            world.Wake = null;
            _events = null;
            fonts.Dispose();
            _audio.Dispose();
        }
    }

    private IEventSource OpenEvents(InputHooks input)
    {
        if (input.Functions is { } glfw)
        {
            return new GlfwEventSource(glfw);
        }

        // Polling is the ordinary way where the system offers nothing better; a warning only where hooks failed.
        if (input.WhyNot is { } whyNot)
        {
            _errors.WriteLine($"lexiquill: {whyNot}; reading input by polling, so very quick clicks may be missed");
        }

        return new PolledEventSource();
    }

    /// <summary>One run of the frame loop: wait, take input, run frames of the world, draw.</summary>
    private sealed class FrameLoop(WindowHost host, World world, IEventSource events, FontCache fonts, FirstPaint? painted)
    {
        // Frames run at once, before drawing, while start steps or scene loads are due: a new scene is
        // shown with its start steps done.
        private const int SettleFrames = 3;

        // A turn of the loop longer than this holds up a frame of a sixtieth of a second.
        private static readonly TimeSpan SlowTurn = TimeSpan.FromMilliseconds(16);

        private readonly SceneRenderer _renderer = new(fonts) { KeepDrawnLayouts = host.KeepDrawnLayouts };
        private readonly PointerTracker _pointer = new();
        private readonly List<InputEvent> _input = [];
        private readonly Queue<int> _typed = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly double _origin = world.Time;
        private readonly ScreenshotWriter? _shots = host.Settings.ScreenshotDir is { } dir ? new ScreenshotWriter(dir) : null;
        private bool _shotWanted = host.Settings.ScreenshotFirstFrame && host.Settings.ScreenshotDir is not null;
        private double _lastFrame = double.NegativeInfinity;
        private bool _redraw = true;

        // Something ran that may have changed the scene (a frame, input): drawn only when the scene's
        // fingerprint differs from the last drawn frame's, so work that changes no pixel draws nothing.
        private bool _mayHaveChanged;
        private SceneFingerprint? _drawnPrint;

        // The drawing surface's size when last drawn: the window system may resize it after the library
        // took the window's new size (a resize's last step), and the frame is drawn again for it.
        private (int Width, int Height) _drawnSurface;
        private (int Width, int Height) _surfaceBefore;
        private bool _firstFrameDone;
        private Letterbox _box;

        // The window's icon, painted on a worker once the first frame is shown, and set when it is ready.
        private Task<IReadOnlyList<WindowIcon>>? _icons;

        /// <summary>The hook to assistive technology, made once the first frame is on screen; null before, or for none.</summary>
        public IAccessibilityBridge? Accessibility { get; private set; }

        // What this turn of the loop spent on the main thread, in stopwatch ticks: a turn over a frame's
        // time (after the first frame, whose time is the start's) is written to the debug log, so a
        // stall of the window shows where it went.
        private long _stepsTicks;
        private long _drawTicks;
        private long _swapTicks;

        /// <summary>World time on the host's monotonic clock.</summary>
        private double Now => _origin + _clock.Elapsed.TotalSeconds;

        public void Run()
        {
            _box = Fit();
            // The window's first size was taken by the driver before it was shown (see AwaitFramebuffer).
            _surfaceBefore = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            while (true)
            {
                var now = Now;
                var sleep = FramePacer.SleepSeconds(now, world.Time, world.NextWakeTime(), _lastFrame, _redraw, host._audio.SecondsToNextLoop(now));
                _input.Clear();
                Volatile.Write(ref host._idle, sleep is null ? 1 : 0);
                events.WaitAndPoll(sleep, _input);
                Volatile.Write(ref host._idle, 0);
                var woke = Stopwatch.GetTimestamp();
                var paused = GC.GetTotalPauseDuration();
                var collections = GC.CollectionCount(0);
                (_stepsTicks, _drawTicks, _swapTicks) = (0, 0, 0);
                var timed = _firstFrameDone;
                if (host._closeRequested || Raylib.WindowShouldClose())
                {
                    return;
                }

                if (_icons is { IsCompleted: true } painted)
                {
                    _icons = null;
                    ShowIcons(painted.GetAwaiter().GetResult());
                }

                var box = Fit();
                if (box != _box)
                {
                    (_box, _redraw) = (box, true);
                    // A new shape is laid out before this poll's clicks are hit-tested against the scene.
                    if (world.NextWakeTime() is { } due && due <= Now)
                    {
                        Tick();
                        if (world.QuitRequested)
                        {
                            return;
                        }
                    }
                }

                TakeInput();
                _redraw |= (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != _drawnSurface;
                if (world.NextWakeTime() is { } wake && wake <= Now)
                {
                    Tick();
                    if (world.QuitRequested)
                    {
                        return;
                    }

                    _mayHaveChanged = true;
                    // The frame may have changed the world's design space (a screen of one shape opened).
                    var fitted = Fit();
                    _redraw |= fitted != _box;
                    _box = fitted;
                }

                host._audio.Sync(world, Now);
                var pointer = Raylib.IsCursorOnScreen() ? _box.DesignPointAt(Raylib.GetMousePosition()) : null;
                _mayHaveChanged |= _pointer.Update(world, pointer);
                if (_redraw || _mayHaveChanged)
                {
                    var print = SceneRenderer.Fingerprint(world, _box);
                    if (_redraw || print != _drawnPrint)
                    {
                        _drawnPrint = print;
                        Draw();
                    }

                    _mayHaveChanged = false;
                    // The tree for assistive technology follows the scene whether or not a pixel changed
                    // (a name, a focus); while no bus is connected this returns at once.
                    if (Accessibility is { Listening: true } accessibility)
                    {
                        var at = Raylib.GetWindowPosition();
                        var window = new Scene.Rect(at.X, at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                        accessibility.FrameShown(world, new WindowPlacement(window, _box.Scale, _box.OffsetX, _box.OffsetY));
                    }
                }

                if (timed)
                {
                    SaySlowTurn(Stopwatch.GetElapsedTime(woke), GC.CollectionCount(0) - collections, GC.GetTotalPauseDuration() - paused);
                }
            }
        }

        // The collections of the runtime in the turn, which stop every thread (the work of others
        // included), are told apart from the loop's own work.
        private void SaySlowTurn(TimeSpan busy, int collections, TimeSpan paused)
        {
            if (busy <= SlowTurn)
            {
                return;
            }

            static double Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;
            world.Platform.Log(string.Create(
                CultureInfo.InvariantCulture,
                $"slow frame: {busy.TotalMilliseconds:F1} ms on the main thread (steps {Ms(_stepsTicks):F1} ms, drawing {Ms(_drawTicks):F1} ms, swap {Ms(_swapTicks):F1} ms; {collections} collections, {paused.TotalMilliseconds:F1} ms paused)"));
        }

        // The world chooses its design space from the window's shape where it has spaces to choose from.
        private Letterbox Fit()
        {
            var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var space = world.FitWindow(width, height);
            return space == Vector2.Zero
                ? Letterbox.Fit(width, height, host.Settings.DesignWidth, host.Settings.DesignHeight)
                : Letterbox.Fit(width, height, space.X, space.Y);
        }

        private void TakeInput()
        {
            // Each character goes to the text field just before the key that typed it, so a word typed and
            // Enter pressed within one poll arrive in that order; characters of no key (composed) follow.
            var typed = _typed;
            typed.Clear();
            foreach (var input in _input)
            {
                if (input.Kind == InputKind.Text)
                {
                    typed.Enqueue(input.Key);
                }
            }

            foreach (var input in _input)
            {
                if (input.Kind == InputKind.Key && KeyMap.Types(input.Key, input.Mods) && typed.TryDequeue(out var c))
                {
                    world.Text.Type(char.ConvertFromUtf32(c));
                    _redraw = true;
                }

                switch (input.Kind)
                {
                    case InputKind.PointerDown:
                        _pointer.Down(world, _box.DesignPointAt(input.Position));
                        _mayHaveChanged = true;
                        break;
                    case InputKind.PointerUp:
                        _pointer.Up(world, _box.DesignPointAt(input.Position));
                        _mayHaveChanged = true;
                        break;
                    case InputKind.Key when KeyMap.IsScreenshotKey(input.Key):
                        _shotWanted = _shots is not null;
                        _redraw = true;
                        break;
                    case InputKind.Key when KeyMap.ToGameKey(input.Key, input.Mods, OperatingSystem.IsMacOS()) is { } key:
                        world.Keys.Press(key);
                        break;
                    case InputKind.Refresh:
                        _redraw = true;
                        break;
                    case InputKind.Scroll when _box.DesignPointAt(input.Position) is { } at:
                        world.Scroll(at, input.Amount);
                        _mayHaveChanged = true;
                        break;
                }
            }

            while (typed.TryDequeue(out var c))
            {
                _redraw |= world.Text.Type(char.ConvertFromUtf32(c));
            }
        }

        private void Tick()
        {
            var started = Stopwatch.GetTimestamp();
            world.Tick(Math.Max(0, Now - world.Time));
            for (var i = 0; i < SettleFrames && !world.QuitRequested && world.NextWakeTime() <= world.Time; i++)
            {
                world.Tick(Math.Max(0, Now - world.Time));
            }

            _stepsTicks += Stopwatch.GetTimestamp() - started;
        }

        /// <summary>What the first frame runs before it is drawn, run before the first paint: the frames due at once, no time passed.</summary>
        public static void SettleAtStart(World world)
        {
            world.Tick(0);
            for (var i = 0; i < SettleFrames && !world.QuitRequested && world.NextWakeTime() <= world.Time; i++)
            {
                world.Tick(0);
            }
        }

        // What the first frame need not wait for: the window's icon (set at the loop's turn after it is
        // painted), and the host's own work.
        private void AfterFirstFrame()
        {
            if (host.Settings.Icons is { } paint)
            {
                _icons = Task.Run(paint);
                _icons.ContinueWith(_ => events.Wake(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }

            host.Settings.FirstFrameShown?.Invoke();
            // Only now: nothing of the accessibility bus is on the start's path.
            Accessibility = host.Settings.Accessibility?.Invoke(world);
        }

        private void Draw()
        {
            var started = Stopwatch.GetTimestamp();
            _drawnSurface = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Colours.Of(world.Backdrop));
            _renderer.Draw(world, _box);
            if (host.KeepDrawnLayouts)
            {
                host._lastDrawn = new DrawnFrame(_box, _renderer.Drawn, fonts.MadeWhileDrawing) { Hints = _renderer.DrawnHints };
            }

            Rlgl.DrawRenderBatchActive();
            if (_shotWanted && _shots is not null)
            {
                _shotWanted = false;
                var (path, failure) = _shots.Save();
                host._errors.WriteLine(path is not null ? $"lexiquill: screenshot {path}" : $"lexiquill: the screenshot could not be saved: {failure}");
            }

            // The library's own end of frame is not used: it would also save screenshots of its own on
            // F12 and poll input, which the event source does.
            var swapping = Stopwatch.GetTimestamp();
            Raylib.SwapScreenBuffer();
            var swapped = Stopwatch.GetTimestamp();

            // The first frame is on the GL window, which was mapped over the first paint: that goes.
            if (painted is not null)
            {
                painted.HandOver();
                painted = null;
            }

            (_drawTicks, _swapTicks) = (_drawTicks + swapping - started, _swapTicks + swapped - swapping);

            // A frame drawn on a surface of a new size may have been drawn at the old one's (the driver
            // takes a new size at a swap): the next one is drawn too, whatever changed.
            _redraw = _drawnSurface != _surfaceBefore;
            _surfaceBefore = _drawnSurface;
            Interlocked.Increment(ref host._framesDrawn);
            _lastFrame = Now;

            if (!_firstFrameDone)
            {
                _firstFrameDone = true;
                if (host.Settings.MarkFirstFrame)
                {
                    host._errors.WriteLine("lexiquill: first frame shown");
                }

                AfterFirstFrame();
            }
        }
    }
}
