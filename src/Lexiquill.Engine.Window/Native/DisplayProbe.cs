using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Checks that an X display answers and offers GLX before the drawing library is asked for a window:
/// the library's window system speaks X11 only, and the library crashes instead of failing when its
/// window cannot be made.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>True when the X display named by <paramref name="display"/> accepts a connection and has the GLX extension.</summary>
    public static bool HasGlxDisplay(string display)
    {
        // Loaded once and kept: the window system loads the same library again later.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return false;
        }

        var name = Encoding.UTF8.GetBytes(display + "\0");
        var glx = "GLX\0"u8;
        fixed (byte* namePointer = name)
        fixed (byte* glxPointer = glx)
        {
            var connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(namePointer);
            if (connection == 0)
            {
                return false;
            }

            int opcode, firstEvent, firstError;
            var hasGlx = ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, glxPointer, &opcode, &firstEvent, &firstError) != 0;
            _ = ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return hasGlx;
        }
    }
}
