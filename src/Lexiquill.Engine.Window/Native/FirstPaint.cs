namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// A plain window of the system's own that shows the first frame, drawn on the CPU, while the GL
/// window is still being made; the GL window then opens over it at the same place, and once the GL
/// window shows its own first frame this one is taken away. Made on a worker; shown there; handed
/// over and disposed of on the window's thread.
/// </summary>
internal abstract class FirstPaint : IDisposable
{
    /// <summary>The monitor the window opens on, in screen pixels.</summary>
    public abstract (int X, int Y, int Width, int Height) Monitor { get; }

    /// <summary>Where the window was shown, in screen pixels (its inside, without a window manager's frame).</summary>
    public (int X, int Y, int Width, int Height) Placement { get; protected set; }

    /// <summary>True once <see cref="Show"/> has put the window on the screen.</summary>
    public bool Shown { get; protected set; }

    /// <summary>
    /// Shows a window titled <paramref name="title"/> with its inside at <paramref name="x"/>,
    /// <paramref name="y"/> holding <paramref name="pixels"/> (0x00RRGGBB, rows from the top), which
    /// need to stay only for the call.
    /// </summary>
    public abstract unsafe void Show(string title, int x, int y, int width, int height, uint* pixels);

    /// <summary>
    /// Takes the window away once the GL window, opened over it, has swapped its first frame: that frame
    /// reaches the screen before this window goes.
    /// </summary>
    public abstract void HandOver();

    /// <summary>Takes the window away, if it is still there, and closes its connection.</summary>
    public abstract void Dispose();
}
