namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// The window host's hook to assistive technology: told of each frame it shows, on the main thread. It
/// must return at once: whatever talks to the system's accessibility service does so off that thread.
/// </summary>
public interface IAccessibilityBridge : IDisposable
{
    /// <summary>Called on the main thread right after a frame of <paramref name="world"/> is on the screen.</summary>
    void FrameShown(World world, WindowPlacement placement);
}
