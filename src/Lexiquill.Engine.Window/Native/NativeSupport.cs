namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// What the window host does natively, outside the drawing library, and differently on each system: the
/// check for a display before a window is asked for, the screen size that check saw, reaching the
/// window system's own input callbacks, and the guess whether an audio device could be opened. One implementation per system, chosen once by <see cref="Current"/>.
/// </summary>
internal abstract class NativeSupport
{
    /// <summary>The support for the system this process runs on; the only place that asks which one it is.</summary>
    public static NativeSupport Current { get; } = OperatingSystem.IsLinux() ? new LinuxNativeSupport() : new PolledNativeSupport();

    /// <summary>Null when a window can be opened; otherwise one line that says why not.</summary>
    public abstract string? WhyNoDisplay();

    /// <summary>
    /// As <see cref="WhyNoDisplay"/>, for the window about to be made: where the check can share the
    /// window system's own start, the window system is started for it (and stopped again when the
    /// check fails).
    /// </summary>
    public virtual string? StartWindowSystem() => WhyNoDisplay();

    /// <summary>
    /// True where <see cref="StartWindowSystem"/> starts the window system and may do so on another
    /// thread than the window's, handing it over once done: then it is worth starting ahead.
    /// </summary>
    public virtual bool StartsWindowSystemAnywhere => false;

    /// <summary>Stops what a passing <see cref="StartWindowSystem"/> started, where no window is made after all.</summary>
    public virtual void StopWindowSystem() => ReleaseDisplayCheck();

    /// <summary>The size in pixels of the screen the display check saw, or null when it saw none.</summary>
    public abstract (int Width, int Height)? ScreenSize { get; }

    /// <summary>Lets go of what the display check kept open; called once the window is made (or failed).</summary>
    public abstract void ReleaseDisplayCheck();

    /// <summary>The window system's input functions, or why they cannot be used (see <see cref="InputHooks"/>).</summary>
    public abstract InputHooks FindInput();

    /// <summary>False when this machine surely has no way to play sound; true when it may.</summary>
    public abstract bool MayHaveAudioDevice();

    /// <summary>
    /// Sets how the C allocator shares its memory among threads, before the window's workers start;
    /// called once per process, before any thread of the window's own. Nothing by default.
    /// </summary>
    public virtual void ShareAllocatorArenas()
    {
    }

    /// <summary>
    /// Before the window system starts: has it leave out the table of composed characters where the
    /// player has set none of their own (the game reads keys and plain letters, never a composed one).
    /// Undone by <see cref="RestoreComposeTable"/> once the window is made, so programs the game starts
    /// get the environment as it was. Nothing by default.
    /// </summary>
    public virtual void SkipComposeTable()
    {
    }

    /// <summary>Undoes <see cref="SkipComposeTable"/>; safe to call at any time.</summary>
    public virtual void RestoreComposeTable()
    {
    }

    /// <summary>
    /// True where <see cref="OpenFirstPaint"/> may give a window: the host then builds the world and
    /// rasterises the fonts from the start of its run, beside the window system's start, instead of
    /// after it. False by default.
    /// </summary>
    public virtual bool MayPaintFirst => false;

    /// <summary>
    /// A window to show the first frame in, drawn on the CPU, while the GL window is made (see
    /// <see cref="FirstPaint"/>); null where none hands over without a visible jump. Called on a worker.
    /// Null by default.
    /// </summary>
    public virtual FirstPaint? OpenFirstPaint() => null;
}

/// <summary>
/// The window system's input functions, or none: with a reason when something that should have worked
/// failed (the host warns, since very quick clicks may then be missed), without one where the system
/// offers nothing better than reading the library's per-frame state.
/// </summary>
internal readonly record struct InputHooks(GlfwFunctions? Functions, string? WhyNot);
