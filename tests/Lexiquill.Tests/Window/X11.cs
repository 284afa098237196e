using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Tests.Window;

/// <summary>Just enough of Xlib to ask a window to close, as a window manager would, to read its size hints, and to read the screen.</summary>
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

    /// <summary>
    /// The pixels of the screen's area at (<paramref name="x"/>, <paramref name="y"/>), as the X server holds
    /// them now (what xwd reads): what the player sees, not what the game would draw for a screenshot of its own.
    /// The area must lie on the screen.
    /// </summary>
    public static ScreenPixels ReadScreen(string display, int x, int y, int width, int height)
    {
        const int zPixmap = 2;
        var connection = XOpenDisplay(Utf8(display));
        if (connection == 0)
        {
            throw new InvalidOperationException($"cannot open display {display}");
        }

        try
        {
            var image = XGetImage(connection, XDefaultRootWindow(connection), x, y, (uint)width, (uint)height, ulong.MaxValue, zPixmap);
            if (image == 0)
            {
                throw new InvalidOperationException("XGetImage failed");
            }

            try
            {
                // XImage on 64-bit: int width, height, xoffset, format; char* data; int byte_order, bitmap_unit,
                // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel.
                var data = Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 44);
                var bits = Marshal.ReadInt32(image, 48);
                if (bits != 32)
                {
                    throw new InvalidOperationException($"the screen has {bits} bits a pixel; only 32 are read");
                }

                var pixels = new byte[stride * height];
                Marshal.Copy(data, pixels, 0, pixels.Length);
                return new ScreenPixels(width, height, stride, pixels);
            }
            finally
            {
                XDestroyImage(image);
            }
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

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(nint image);
}

/// <summary>An area of the screen read from the X server: 32-bit pixels, blue, green, red, unused, row by row.</summary>
internal sealed class ScreenPixels(int width, int height, int stride, byte[] pixels)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public Rgba At(int x, int y)
    {
        var i = (y * stride) + (x * 4);
        return new Rgba(pixels[i + 2], pixels[i + 1], pixels[i], 255);
    }

    /// <summary>
    /// The side of the largest square whose every pixel matches <paramref name="ink"/> (each channel within
    /// <paramref name="tolerance"/>) inside <paramref name="area"/>, and where its lower-right corner is.
    /// </summary>
    public (int Side, int X, int Y) LargestSolidSquare(Rgba ink, int tolerance, (int X, int Y, int Width, int Height) area)
    {
        var previous = new int[area.Width + 1];
        var current = new int[area.Width + 1];
        var best = (Side: 0, X: 0, Y: 0);
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                var i = x - area.X + 1;
                var c = At(x, y);
                current[i] = Math.Abs(c.R - ink.R) <= tolerance && Math.Abs(c.G - ink.G) <= tolerance && Math.Abs(c.B - ink.B) <= tolerance
                    ? Math.Min(Math.Min(previous[i - 1], previous[i]), current[i - 1]) + 1
                    : 0;
                if (current[i] > best.Side)
                {
                    best = (current[i], x, y);
                }
            }

            (previous, current) = (current, previous);
        }

        return best;
    }
}
