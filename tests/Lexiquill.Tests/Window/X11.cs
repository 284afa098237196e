using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Tests.Window;

/// <summary>Just enough of Xlib to ask a window to close, as a window manager would, and to read its size hints.</summary>
internal static class X11
{
    private const int ClientMessage = 33;
    private const int EventSize = 192;

    /// <summary>Sends WM_PROTOCOLS / WM_DELETE_WINDOW to <paramref name="window"/> on <paramref name="display"/>.</summary>
    public static void SendDeleteWindow(string display, ulong window)
    {
        var connection = XOpenDisplay(Utf8(display));
        if (connection == 0)
        {
            throw new InvalidOperationException($"cannot open display {display}");
        }

        try
        {
            var protocols = XInternAtom(connection, Utf8("WM_PROTOCOLS"), 0);
            var delete = XInternAtom(connection, Utf8("WM_DELETE_WINDOW"), 0);
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.
            var message = new byte[EventSize];
            BinaryPrimitives.WriteInt32LittleEndian(message, ClientMessage);
            BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(32), window);
            BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(40), protocols);
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(48), 32);
            BinaryPrimitives.WriteUInt64LittleEndian(message.AsSpan(56), delete);
            if (XSendEvent(connection, window, 0, 0, message) == 0)
            {
                throw new InvalidOperationException("XSendEvent failed");
            }

            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    /// <summary>The smallest size <paramref name="window"/> asks the window manager for (WM_NORMAL_HINTS), or null when it asks for none.</summary>
    public static (int Width, int Height)? MinSize(string display, ulong window)
    {
        const long minSizeFlag = 1 << 4;
        var connection = XOpenDisplay(Utf8(display));
        if (connection == 0)
        {
            throw new InvalidOperationException($"cannot open display {display}");
        }

        try
        {
            // XSizeHints on 64-bit: long flags, then ints x, y, width, height, min_width, min_height, ...
            var hints = new byte[128];
            if (XGetWMNormalHints(connection, window, hints, out _) == 0)
            {
                return null;
            }

            var flags = BinaryPrimitives.ReadInt64LittleEndian(hints);
            return (flags & minSizeFlag) == 0
                ? null
                : (BinaryPrimitives.ReadInt32LittleEndian(hints.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(hints.AsSpan(28)));
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text + "\0");

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(byte[] name);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(nint display, byte[] name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte[] message);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XGetWMNormalHints(nint display, ulong window, byte[] hints, out long supplied);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
