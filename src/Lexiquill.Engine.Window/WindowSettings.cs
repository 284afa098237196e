using Lexiquill.Engine.Accessibility;
using Lexiquill.Engine.Scene;
namespace Lexiquill.Engine.Window;

/// <summary>How the window host opens its window and lays the scene out.</summary>
public sealed record WindowSettings
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Lexiquill";

    /// <summary>Width of the design space the scene is laid out in.</summary>
    public int DesignWidth { get; init; } = 540;

    /// <summary>Height of the design space the scene is laid out in.</summary>
    public int DesignHeight { get; init; } = 960;

    /// <summary>The smallest width the window can be made.</summary>
    public int MinWidth { get; init; } = 270;

    /// <summary>The smallest height the window can be made.</summary>
    public int MinHeight { get; init; } = 480;

    /// <summary>Where F12 saves screenshots (shot-NNN.png); null turns screenshots off.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>True to also save a screenshot of the first frame shown, when <see cref="ScreenshotDir"/> is set.</summary>
    public bool ScreenshotFirstFrame { get; init; }

    /// <summary>
    /// True to write "lexiquill: first frame shown" to the error writer once the first frame is on screen,
    /// for start-up measurements (bench/scripts/startup.py).
    /// </summary>
    public bool MarkFirstFrame { get; init; }

    /// <summary>
    /// True (the default) to show the first frame drawn on the CPU in a plain window of its own while the
    /// GL window is made, where the system allows it to be handed over without a visible change (X11
    /// without a compositing manager); the GL window then opens over it, at its place, and it goes once
    /// the GL window shows its first frame. False: the window shows with its first GL frame, as elsewhere.
    /// </summary>
    public bool FirstPaint { get; init; } = true;

    /// <summary>
    /// Called once on the window's thread just after the first frame is on screen: where work that must
    /// not hold up start-up, such as checking the stores whole, begins. Must return at once.
    /// </summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>
    /// Makes the hook to assistive technology for the world that runs (see <see cref="IAccessibilityBridge"/>),
    /// called once on the window's thread just after the first frame is on screen, so none of it is on the
    /// start's path; it is told of every frame shown after and disposed of when the window closes. Null, or
    /// a null result: no accessibility tree. Must return at once.
    /// </summary>
    public Func<World, IAccessibilityBridge?>? Accessibility { get; init; }

    /// <summary>The largest share of the screen's height (and width) the window takes at first.</summary>
    public double ScreenShare { get; init; } = 0.9;

    /// <summary>
    /// Paints the window's icon in one or more sizes, the window system picking the size it shows. Called
    /// once, on a worker thread once the first frame is shown (the icon is set when it is painted); null
    /// (or no sizes): the system's default icon.
    /// </summary>
    public Func<IReadOnlyList<WindowIcon>>? Icons { get; init; }

    /// <summary>Throws when a size is not positive or the screen share lies outside (0, 1].</summary>
    public void Validate()
    {
        if (DesignWidth <= 0 || DesignHeight <= 0 || MinWidth <= 0 || MinHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(DesignWidth), "window and design sizes must be positive");
        }

        if (!(ScreenShare > 0 && ScreenShare <= 1))
        {
            throw new ArgumentOutOfRangeException(nameof(ScreenShare), ScreenShare, "the screen share lies in (0, 1]");
        }
    }

    /// <summary>
    /// The window's first size: the design size, shrunk uniformly to <see cref="ScreenShare"/> of a
    /// monitor of the given size when it is larger (no monitor size: the design size), never below the minimum.
    /// </summary>
    public (int Width, int Height) FirstSize(int monitorWidth, int monitorHeight)
    {
        var scale = 1.0;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            scale = Math.Min(1, Math.Min(ScreenShare * monitorHeight / DesignHeight, ScreenShare * monitorWidth / DesignWidth));
        }

        // The height follows the rounded width, so the design space fills the window without a sliver of bar.
        var width = (int)Math.Round(DesignWidth * scale);
        var height = (int)Math.Round((double)width * DesignHeight / DesignWidth);
        return (Math.Max(MinWidth, width), Math.Max(MinHeight, height));
    }
}
