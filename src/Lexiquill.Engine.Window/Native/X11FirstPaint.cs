using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// X11: the first paint in a window of the X library's own, on a connection of its own. The frame is
/// put into a pixmap that becomes the window's background, so the X server shows it whole at the map
/// and draws it again by itself wherever the window is exposed. The GL window is made without a
/// background: mapped over this one at the same place, it shows these pixels until its first swap.
/// </summary>
/// <remarks>
/// Only where the handover is invisible: a 24-bit true-colour screen with GLX and no compositing
/// manager (a compositor would show the GL window's empty surface for a moment before its first frame).
/// What a window manager sees: a window of the game's title and class, with the GL window's
/// placement (a program-chosen position, static gravity), that takes no focus and stays out of the
/// taskbar and pager, so the focus and the taskbar's entry come with the GL window as they did
/// before. It takes no input: nothing could be pressed on before, and the GL window is there to take
/// presses from its first frame on.
/// </remarks>
internal sealed unsafe partial class X11FirstPaint : FirstPaint
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const int TrueColor = 4;
    private const nuint CWBackPixmap = 1 << 0;
    private const uint InputOutput = 1;
    private const int PropModeReplace = 0;
    private const nint PPosition = 1 << 2;
    private const nint PSize = 1 << 3;
    private const nint PWinGravity = 1 << 9;
    private const int StaticGravity = 10;
    private const nint InputHint = 1 << 0;

    private readonly nint _display;
    private readonly int _screen;
    private nuint _window;
    private nuint _pixmap;

    private X11FirstPaint(nint display, int screen, (int X, int Y, int Width, int Height) monitor)
    {
        (_display, _screen, Monitor) = (display, screen, monitor);
    }

    /// <inheritdoc/>
    public override (int X, int Y, int Width, int Height) Monitor { get; }

    /// <summary>
    /// A connection to the display that DISPLAY names, where a first paint hands over invisibly; null
    /// where it does not answer, its screen is not 24-bit true colour, it lacks GLX (no GL window would
    /// follow) or a compositing manager runs.
    /// </summary>
    public static X11FirstPaint? Connect()
    {
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (display == 0)
        {
            return null;
        }

        var screen = XDefaultScreen(display);
        if (!Suitable(display, screen))
        {
            _ = XCloseDisplay(display);
            return null;
        }

        var monitor = MonitorAt(display, screen) ?? (0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        return new X11FirstPaint(display, screen, monitor);
    }

    private static bool Suitable(nint display, int screen)
    {
        var visual = (Visual*)XDefaultVisual(display, screen);
        if (XDefaultDepth(display, screen) != 24 || visual->Class != TrueColor
            || visual->RedMask != 0xFF0000 || visual->GreenMask != 0xFF00 || visual->BlueMask != 0xFF)
        {
            return false;
        }

        int opcode, firstEvent, firstError;
        if (XQueryExtension(display, "GLX", &opcode, &firstEvent, &firstError) == 0)
        {
            return false;
        }

        // A compositing manager owns this selection while it runs.
        var compositor = XInternAtom(display, $"_NET_WM_CM_S{screen}", 0);
        return XGetSelectionOwner(display, compositor) == 0;
    }

    // The monitor to open on: the one holding the screen's origin, where the window system makes its
    // window before it is placed, else the primary one, else the first; null where the screen tells of
    // none (no RandR), and the whole screen is the monitor.
    private static (int X, int Y, int Width, int Height)? MonitorAt(nint display, int screen)
    {
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out var randr)
            || !NativeLibrary.TryGetExport(randr, "XRRGetMonitors", out var getMonitors)
            || !NativeLibrary.TryGetExport(randr, "XRRFreeMonitors", out var freeMonitors))
        {
            return null;
        }

        int count;
        var monitors = ((delegate* unmanaged[Cdecl]<nint, nuint, int, int*, MonitorInfo*>)getMonitors)(display, XRootWindow(display, screen), 1, &count);
        if (monitors is null)
        {
            return null;
        }

        try
        {
            return PickMonitor(new ReadOnlySpan<MonitorInfo>(monitors, count));
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<MonitorInfo*, void>)freeMonitors)(monitors);
        }
    }

    private static (int X, int Y, int Width, int Height)? PickMonitor(ReadOnlySpan<MonitorInfo> monitors)
    {
        foreach (var m in monitors)
        {
            if (m.X <= 0 && m.Y <= 0 && m.X + m.Width > 0 && m.Y + m.Height > 0)
            {
                return (m.X, m.Y, m.Width, m.Height);
            }
        }

        foreach (var m in monitors)
        {
            if (m.Primary != 0)
            {
                return (m.X, m.Y, m.Width, m.Height);
            }
        }

        return monitors.Length > 0 ? (monitors[0].X, monitors[0].Y, monitors[0].Width, monitors[0].Height) : null;
    }

    /// <inheritdoc/>
    public override void Show(string title, int x, int y, int width, int height, uint* pixels)
    {
        ArgumentNullException.ThrowIfNull(title);
        var root = XRootWindow(_display, _screen);
        var visual = XDefaultVisual(_display, _screen);
        _pixmap = XCreatePixmap(_display, root, (uint)width, (uint)height, 24);
        var image = XCreateImage(_display, visual, 24, ZPixmap, 0, (byte*)pixels, (uint)width, (uint)height, 32, width * 4);
        if (image == 0)
        {
            return;
        }

        _ = XPutImage(_display, _pixmap, XDefaultGC(_display, _screen), image, 0, 0, 0, 0, (uint)width, (uint)height);
        // The pixels are the caller's: only the image's own structure is freed. The request copied them.
        ((ImageHead*)image)->Data = null;
        _ = XFree(image);

        var attributes = default(WindowAttributes);
        attributes.BackgroundPixmap = _pixmap;
        _window = XCreateWindow(_display, root, x, y, (uint)width, (uint)height, 0, 24, InputOutput, visual, CWBackPixmap, &attributes);
        Placement = (x, y, width, height);

        // Placed as the window system places its window: the position the program chose, the inside
        // of the window at it whatever frame a window manager puts round it.
        var size = default(SizeHints);
        size.Flags = PPosition | PSize | PWinGravity;
        (size.X, size.Y, size.Width, size.Height, size.WinGravity) = (x, y, width, height, StaticGravity);
        XSetWMNormalHints(_display, _window, &size);
        var hints = default(WmHints);
        hints.Flags = InputHint;
        hints.Input = 0;
        _ = XSetWMHints(_display, _window, &hints);

        var utf8 = Atom("UTF8_STRING");
        SetText("_NET_WM_NAME", utf8, title);
        SetText("WM_NAME", Atom("STRING"), title);
        // The class the window system gives its window (from the title, or RESOURCE_NAME), so a window
        // manager takes the two for the same program's.
        var resource = Environment.GetEnvironmentVariable("RESOURCE_NAME") is { Length: > 0 } named ? named : title;
        SetText("WM_CLASS", Atom("STRING"), resource + "\0" + title + "\0");
        var pid = (nint)Environment.ProcessId;
        SetLongs("_NET_WM_PID", Atom("CARDINAL"), new ReadOnlySpan<nint>(&pid, 1));
        var type = (nint)Atom("_NET_WM_WINDOW_TYPE_NORMAL");
        SetLongs("_NET_WM_WINDOW_TYPE", Atom("ATOM"), new ReadOnlySpan<nint>(&type, 1));
        Span<nint> state = [(nint)Atom("_NET_WM_STATE_SKIP_TASKBAR"), (nint)Atom("_NET_WM_STATE_SKIP_PAGER")];
        SetLongs("_NET_WM_STATE", Atom("ATOM"), state);

        _ = XMapWindow(_display, _window);
        _ = XFlush(_display);
        Shown = true;
    }

    /// <inheritdoc/>
    public override void HandOver()
    {
        // The GL window's frame goes to the server on the window system's connection: once that has
        // been answered, the frame is on the screen, above this window.
        if (GlfwFunctions.TryFind(["glfwGetX11Display"], out var at, out _) && ((delegate* unmanaged[Cdecl]<nint>)at["glfwGetX11Display"])() is var gl and not 0)
        {
            _ = XSync(gl, 0);
        }

        Dispose();
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (_display == 0 || _closed)
        {
            return;
        }

        _closed = true;
        if (_window != 0)
        {
            _ = XDestroyWindow(_display, _window);
        }

        if (_pixmap != 0)
        {
            _ = XFreePixmap(_display, _pixmap);
        }

        _ = XCloseDisplay(_display);
        Shown = false;
    }

    private bool _closed;

    private nuint Atom(string name) => XInternAtom(_display, name, 0);

    private void SetText(string property, nuint type, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* data = bytes)
        {
            _ = XChangeProperty(_display, _window, Atom(property), type, 8, PropModeReplace, data, bytes.Length);
        }
    }

    private void SetLongs(string property, nuint type, ReadOnlySpan<nint> values)
    {
        fixed (nint* data = values)
        {
            _ = XChangeProperty(_display, _window, Atom(property), type, 32, PropModeReplace, (byte*)data, values.Length);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Visual
    {
        public nint ExtData;
        public nuint VisualId;
        public int Class;
        public nuint RedMask;
        public nuint GreenMask;
        public nuint BlueMask;
        public int BitsPerRgb;
        public int MapEntries;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public nuint BackgroundPixmap;
        public nuint BackgroundPixel;
        public nuint BorderPixmap;
        public nuint BorderPixel;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public nint EventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public nuint Colormap;
        public nuint Cursor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SizeHints
    {
        public nint Flags;
        public int X, Y, Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, WidthInc, HeightInc;
        public int MinAspectX, MinAspectY, MaxAspectX, MaxAspectY;
        public int BaseWidth, BaseHeight, WinGravity;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WmHints
    {
        public nint Flags;
        public int Input;
        public int InitialState;
        public nuint IconPixmap;
        public nuint IconWindow;
        public int IconX, IconY;
        public nuint IconMask;
        public nuint WindowGroup;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ImageHead
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public nuint Name;
        public int Primary;
        public int Automatic;
        public int Outputs;
        public int X, Y, Width, Height, WidthMm, HeightMm;
        public nint OutputList;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultDepth(nint display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(X11)]
    private static partial nuint XRootWindow(nint display, int screen);

    [LibraryImport(X11)]
    private static partial nint XDefaultVisual(nint display, int screen);

    [LibraryImport(X11)]
    private static partial nint XDefaultGC(nint display, int screen);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial nuint XGetSelectionOwner(nint display, nuint selection);

    [LibraryImport(X11)]
    private static partial nuint XCreatePixmap(nint display, nuint drawable, uint width, uint height, uint depth);

    [LibraryImport(X11)]
    private static partial int XFreePixmap(nint display, nuint pixmap);

    [LibraryImport(X11)]
    private static partial nint XCreateImage(nint display, nint visual, uint depth, int format, int offset, byte* data, uint width, uint height, int pad, int bytesPerLine);

    [LibraryImport(X11)]
    private static partial int XPutImage(nint display, nuint drawable, nint gc, nint image, int sx, int sy, int dx, int dy, uint width, uint height);

    [LibraryImport(X11)]
    private static partial nuint XCreateWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, int depth, uint windowClass, nint visual, nuint mask, WindowAttributes* attributes);

    [LibraryImport(X11)]
    private static partial void XSetWMNormalHints(nint display, nuint window, SizeHints* hints);

    [LibraryImport(X11)]
    private static partial int XSetWMHints(nint display, nuint window, WmHints* hints);

    [LibraryImport(X11)]
    private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int elements);

    [LibraryImport(X11)]
    private static partial int XMapWindow(nint display, nuint window);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
