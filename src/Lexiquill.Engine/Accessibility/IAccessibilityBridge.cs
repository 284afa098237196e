using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// The window host's hook to assistive technology: told of each frame whose scene may have changed, on
/// the main thread, whether or not it changed a pixel. It must return at once: whatever talks to the
/// system's accessibility service does so off that thread.
/// </summary>
public interface IAccessibilityBridge : IDisposable
{
    /// <summary>True once something listens; until then the host need not work out where its window is.</summary>
    bool Listening { get; }

    /// <summary>Called on the main thread after a frame of <paramref name="world"/> ran and was drawn, where it changed what is drawn.</summary>
    void FrameShown(World world, WindowPlacement placement);
}
