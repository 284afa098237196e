namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Windows and macOS: the drawing library reports a window it cannot make instead of crashing, so no
/// display is checked for. Input is read from the library's per-frame state, its ordinary way, without
/// a warning: the Windows library exports none of its window system's functions and has no symbol table
/// to find them in. The macOS library's symbol table does list them, but hooking them there would be
/// native code that cannot be run here, and the library hands out the Cocoa window rather than the
/// window system's own, so a mistake would crash the game at start where polling loses at worst a very
/// quick click. bench/README.md says what polling means for such clicks.
/// </summary>
internal sealed class PolledNativeSupport : NativeSupport
{
    /// <inheritdoc/>
    public override string? WhyNoDisplay() => null;

    /// <inheritdoc/>
    public override (int Width, int Height)? ScreenSize => null;

    /// <inheritdoc/>
    public override void ReleaseDisplayCheck()
    {
    }

    /// <inheritdoc/>
    public override InputHooks FindInput() => new(null, null);

    /// <inheritdoc/>
    /// <remarks>The drawing library's sound there opens the system's own device, which is always there to try.</remarks>
    public override bool MayHaveAudioDevice() => true;
}
