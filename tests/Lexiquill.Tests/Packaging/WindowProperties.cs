/*
 * Asks the X server through libX11 for two properties of a window, its class and the size of its
 * first icon. Both public methods hand a delegate to WithDisplay, which opens a connection for
 * that one call and closes it once the delegate is done. Memory that Xlib returns is freed inside
 * the delegate, so results leave as managed strings and numbers, never as pointers.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Tests.Packaging;

/// <summary>Reads what a desktop learns about a window from its X properties: its class, and whether it has an icon.</summary>
internal static class WindowProperties
{
    /// <summary>The window's WM_CLASS: instance name and class name.</summary>
    public static (string Name, string Class) WindowClass(string display, ulong window) => WithDisplay(display, connection =>
    {
        var hint = new ClassHint();
        // A zero status means no class hint was filled in, so there are no strings to read or
        // free.
        if (XGetClassHint(connection, window, ref hint) == 0)
        {
            return ("", "");
        }

        try
        {
            return (Marshal.PtrToStringUTF8(hint.Name) ?? "", Marshal.PtrToStringUTF8(hint.Class) ?? "");
        }
        finally
        {
            // Xlib allocates the two strings separately and the caller owns both; the return above
            // has already copied them.
            _ = XFree(hint.Name);
            _ = XFree(hint.Class);
        }
    });

    /// <summary>The size of the first image in the window's _NET_WM_ICON, or null when it has none.</summary>
    public static (long Width, long Height)? FirstIconSize(string display, ulong window) => WithDisplay(display, connection =>
    {
        // A byte array is passed as it stands, so the C string's closing NUL has to be written
        // out.
        var atom = XInternAtom(connection, Encoding.UTF8.GetBytes("_NET_WM_ICON\0"), 0);
        // Offset 0 and length 2 count 32-bit units and fetch just the width and height that
        // precede the pixels; type 0 accepts any type, and delete 0 leaves the property on the
        // window.
        if (XGetWindowProperty(connection, window, atom, 0, 2, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return ((long, long)?)null;
        }

        try
        {
            // Format 32 properties come back as C longs, 8 bytes each on 64-bit.
            return format == 32 && items >= 2 ? (Marshal.ReadInt64(data), Marshal.ReadInt64(data, 8)) : null;
        }
        finally
        {
            _ = XFree(data);
        }
    });

    private static T WithDisplay<T>(string display, Func<nint, T> read)
    {
        var connection = XOpenDisplay(Encoding.UTF8.GetBytes(display + "\0"));
        if (connection == 0)
        {
            throw new InvalidOperationException($"cannot open display {display}");
        }

        try
        {
            return read(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Field order must match Xlib's XClassHint: name pointer first, then class pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ClassHint
    {
        public nint Name;
        public nint Class;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(byte[] name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XGetClassHint(nint display, ulong window, ref ClassHint hint);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(nint display, byte[] name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(
        nint display, ulong window, ulong property, long offset, long length, int delete, ulong requestedType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);
}
