using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Checks that an X display answers, offers GLX and gives an OpenGL 3.3 context before the drawing
/// library is asked for a window: the library's window system speaks X11 only, and the library crashes
/// instead of failing when its window or its context cannot be made.
/// </summary>
/// <remarks>
/// The window host checks on the window system's own connection (<see cref="ProblemOn"/>), which stays
/// the window system's. <see cref="Problem"/> connects for itself, and a display that passes keeps
/// that connection open until <see cref="Release"/>, which the host calls once its window is made.
/// Closing the probe's connection and opening the window system's at once made the X server refuse
/// the second one now and then (about one start in six under Xvfb), and the library then crashed;
/// while the probe's connection stays open that never happened. A second check of the same display
/// also answers at once from the open connection.
/// </remarks>
internal static unsafe class DisplayProbe
{
    private static readonly Lock Gate = new();
    private static string? _heldDisplay;
    private static nint _heldConnection;
    private static nint _close;
    private static (int Width, int Height)? _screenSize;

    /// <summary>The size in pixels of the default screen of the display that last passed the check, or null.</summary>
    public static (int Width, int Height)? ScreenSize
    {
        get
        {
            lock (Gate)
            {
                return _screenSize;
            }
        }
    }

    /// <summary>True when the X display named by <paramref name="display"/> accepts a connection, has the GLX extension and gives an OpenGL 3.3 context.</summary>
    public static bool HasGlxDisplay(string display) => Problem(display) is null;

    /// <summary>
    /// Null when a window can be made on the X display named by <paramref name="display"/>; otherwise
    /// what stands in the way: <see cref="DisplayProblem.NoAnswer"/>, <see cref="DisplayProblem.NoGlx"/>, or
    /// <see cref="DisplayProblem.NoGlContext"/> with a few words on what is missing.
    /// </summary>
    public static (DisplayProblem Kind, string? Missing)? Problem(string display)
    {
        lock (Gate)
        {
            if (_heldConnection != 0 && _heldDisplay == display)
            {
                return null;
            }

            ReleaseHeld();
            _screenSize = null;

            // Loaded once and kept: the window system loads the same library again later.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out _close))
            {
                return (DisplayProblem.NoAnswer, null);
            }

            var name = Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* namePointer = name)
            {
                var connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(namePointer);
                if (connection == 0)
                {
                    return (DisplayProblem.NoAnswer, null);
                }

                if (CheckLocked(connection, x11) is { } problem)
                {
                    _ = ((delegate* unmanaged[Cdecl]<nint, int>)_close)(connection);
                    return problem;
                }

                (_heldDisplay, _heldConnection) = (display, connection);
                return null;
            }
        }
    }

    /// <summary>
    /// As <see cref="Problem"/>, but on a connection that is already open and stays its owner's (the
    /// window system's own): the GL driver then starts once, for both the check and the window.
    /// </summary>
    public static (DisplayProblem Kind, string? Missing)? ProblemOn(nint connection)
    {
        lock (Gate)
        {
            ReleaseHeld();
            _screenSize = null;
            return NativeLibrary.TryLoad("libX11.so.6", out var x11) ? CheckLocked(connection, x11) : (DisplayProblem.NoAnswer, null);
        }
    }

    // GLX, then the 3.3 context; on success the screen's size is kept for ScreenSize.
    private static (DisplayProblem Kind, string? Missing)? CheckLocked(nint connection, nint x11)
    {
        if (!NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
            || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
        {
            return (DisplayProblem.NoAnswer, null);
        }

        var glx = "GLX\0"u8;
        int opcode, firstEvent, firstError;
        fixed (byte* glxPointer = glx)
        {
            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, glxPointer, &opcode, &firstEvent, &firstError) == 0)
            {
                return (DisplayProblem.NoGlx, null);
            }
        }

        var screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(connection);
        if (GlContextProbe.WhatIsMissing(connection, x11, screen) is { } missing)
        {
            return (DisplayProblem.NoGlContext, missing);
        }

        _screenSize = (((delegate* unmanaged[Cdecl]<nint, int, int>)width)(connection, screen), ((delegate* unmanaged[Cdecl]<nint, int, int>)height)(connection, screen));
        return null;
    }

    /// <summary>Closes the connection a passing check kept open; call once the window is made (or failed).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            ReleaseHeld();
        }
    }

    private static void ReleaseHeld()
    {
        if (_heldConnection != 0)
        {
            _ = ((delegate* unmanaged[Cdecl]<nint, int>)_close)(_heldConnection);
            (_heldDisplay, _heldConnection) = (null, 0);
        }
    }
}

/// <summary>What keeps a window off an X display.</summary>
internal enum DisplayProblem
{
    /// <summary>The display does not answer (or there is no X library).</summary>
    NoAnswer,

    /// <summary>The display has no GLX extension.</summary>
    NoGlx,

    /// <summary>GLX is there, but no OpenGL 3.3 context can be made.</summary>
    NoGlContext,
}
