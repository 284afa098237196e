namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Windows and macOS: the drawing library reports a window it cannot make instead of crashing, so no
/// display is checked for. Its window system's functions are not exported there: the Windows library
/// has no symbol table at all, and the macOS one's is a Mach-O table that nothing here reads or can test.
/// So input is read from the library's per-frame state, which is the library's ordinary way and needs no
/// warning; bench/README.md says what it means for very quick clicks.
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
}
