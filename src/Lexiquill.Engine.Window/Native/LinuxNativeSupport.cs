using System.Runtime.InteropServices;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Linux: the drawing library's window system speaks X11 only and crashes the process when it cannot make
/// its window, so an X display that answers and offers GLX is checked for first (<see cref="DisplayProbe"/>);
/// the window system's callbacks are found in the library's ELF symbol table (<see cref="GlfwFunctions"/>);
/// an audio device is tried only where a sound server or card is there (<see cref="AudioProbe"/>).
/// </summary>
internal sealed class LinuxNativeSupport : NativeSupport
{
    // mallopt's M_ARENA_MAX, and the arenas kept: the main thread's and one that every other thread shares.
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;

    private static int _arenasShared;

    // The environment variable that names the X library's table of composed characters, and the value that names none.
    private const string ComposeFile = "XCOMPOSEFILE";
    private const string NoComposeFile = "/dev/null";

    // 1 while this process set the variable itself (see SkipComposeTable).
    private static int _composeSkipped;

    /// <inheritdoc/>
    /// <remarks>
    /// The GNU C library gives each thread that allocates while another does an arena of its own, up to
    /// eight per core, and keeps what was freed in it for that arena alone. At start-up a dozen threads
    /// allocate once each (the fonts' rasteriser, the store and the journal, the renderer's own threads),
    /// and the memory they free stays resident, unused by the main thread's drawing that follows: some
    /// 0.7 MiB of the peak. Two arenas keep the main thread's apart from the workers' and let the
    /// workers reuse each other's. Elsewhere (another C library, no such call) nothing changes.
    /// </remarks>
    public override unsafe void ShareAllocatorArenas()
    {
        if (Interlocked.Exchange(ref _arenasShared, 1) == 1
            || !NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt))
        {
            return;
        }

        ((delegate* unmanaged<int, int, int>)mallopt)(ArenaMaxOption, Arenas);
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The X library parses the locale's whole table of composed characters (thousands of lines) when
    /// the window system opens its input method: some 13 ms of the start on the main path. Naming
    /// /dev/null in XCOMPOSEFILE gives it an empty table. Set in the C library's own environment (the
    /// runtime's copy does not reach it on Unix), and only where the player names no table of their own:
    /// XCOMPOSEFILE unset, and no ~/.XCompose nor $XDG_CONFIG_HOME/XCompose, which the library would read.
    /// </remarks>
    public override void SkipComposeTable()
    {
        if (Volatile.Read(ref _composeSkipped) == 1 || !MaySkipComposeTable(Environment.GetEnvironmentVariable, File.Exists))
        {
            return;
        }

        if (Libc.SetEnv(ComposeFile, NoComposeFile, 0) == 0)
        {
            Volatile.Write(ref _composeSkipped, 1);
        }
    }

    /// <inheritdoc/>
    public override void RestoreComposeTable()
    {
        if (Interlocked.Exchange(ref _composeSkipped, 0) == 1)
        {
            Libc.UnsetEnv(ComposeFile);
            // Where the runtime read its copy of the environment after the variable was set, that copy
            // forgets it too, so no program started from here inherits it.
            if (Environment.GetEnvironmentVariable(ComposeFile) == NoComposeFile)
            {
                Environment.SetEnvironmentVariable(ComposeFile, null);
            }
        }
    }

    /// <summary>
    /// True where the player names no table of composed characters: XCOMPOSEFILE unset (an empty value
    /// counts as set: the player chose it), and neither of the files the X library looks for next.
    /// </summary>
    internal static bool MaySkipComposeTable(Func<string, string?> variable, Func<string, bool> exists)
    {
        if (variable(ComposeFile) is not null)
        {
            return false;
        }

        var home = variable("HOME");
        var config = variable("XDG_CONFIG_HOME") is { Length: > 0 } xdg ? xdg : home is { Length: > 0 } ? Path.Combine(home, ".config") : null;
        return !(home is { Length: > 0 } && exists(Path.Combine(home, ".XCompose"))) && !(config is not null && exists(Path.Combine(config, "XCompose")));
    }

    /// <inheritdoc/>
    public override string? WhyNoDisplay() => Check(DisplayProbe.Problem);

    /// <inheritdoc/>
    public override string? StartWindowSystem() => Check(WindowSystemStart.Problem);

    /// <inheritdoc/>
    /// <remarks>
    /// The X11 window system keeps no state tied to the thread that started it: its display
    /// connection and the GL driver it loaded serve the window's thread once the start has ended.
    /// </remarks>
    public override bool StartsWindowSystemAnywhere => true;

    /// <inheritdoc/>
    public override void StopWindowSystem()
    {
        WindowSystemStart.Stop();
        DisplayProbe.Release();
    }

    private static string? Check(Func<string, (DisplayProblem Kind, string? Missing)?> problem)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "lexiquill: no display (DISPLAY is not set); cannot open the window";
        }

        return problem(display) switch
        {
            null => null,
            (DisplayProblem.NoGlContext, var missing) =>
                $"lexiquill: the display {display} lacks {missing}; cannot open the window. " +
                "Try LIBGL_ALWAYS_SOFTWARE=1 (software drawing), or a local display rather than GLX forwarded over ssh",
            _ => $"lexiquill: the display {display} does not answer or lacks GLX; cannot open the window",
        };
    }

    /// <inheritdoc/>
    public override (int Width, int Height)? ScreenSize => DisplayProbe.ScreenSize;

    /// <inheritdoc/>
    public override void ReleaseDisplayCheck() => DisplayProbe.Release();

    /// <inheritdoc/>
    public override InputHooks FindInput()
    {
        var functions = GlfwFunctions.TryResolve(out var whyNot);
        return new InputHooks(functions, functions is null ? whyNot ?? "the window system's input functions were not found" : null);
    }

    /// <inheritdoc/>
    public override bool MayHaveAudioDevice() => AudioProbe.OnThisMachine();

    /// <inheritdoc/>
    /// <remarks>
    /// On an X display, not under a Wayland session (there the X server is a compositor's, and the
    /// GL window's empty surface could show before its first frame).
    /// </remarks>
    public override bool MayPaintFirst =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && Environment.GetEnvironmentVariable("XDG_SESSION_TYPE") != "wayland";

    /// <inheritdoc/>
    public override FirstPaint? OpenFirstPaint() => MayPaintFirst ? X11FirstPaint.Connect() : null;
}

/// <summary>The C library's own environment, which the X library reads.</summary>
internal static partial class Libc
{
    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int UnsetEnv(string name);

    [LibraryImport("libc.so.6", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint GetEnv(string name);
}
