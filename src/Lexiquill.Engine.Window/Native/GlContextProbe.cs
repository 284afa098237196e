using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Asks an X display, through GLX, for the OpenGL 3.3 core context that the drawing library makes its
/// window with. Without one the library goes on as if it had a context and crashes the process; asked
/// first, the game can say what is missing instead. Where the GLX library can tell the renderer's core
/// profile version without a context (<c>GLX_MESA_query_renderer</c>) that answer serves, which spares
/// making a context (some 10 ms with software drawing); elsewhere a 3.3 context is made and destroyed.
/// </summary>
internal static unsafe class GlContextProbe
{
    private const int RenderType = 0x8011;
    private const int RgbaBit = 0x1;
    private const int DrawableType = 0x8010;
    private const int WindowBit = 0x1;
    private const int DoubleBuffer = 5;
    private const int XRenderable = 0x8012;
    private const int MajorVersion = 0x2091;
    private const int MinorVersion = 0x2092;
    private const int ProfileMask = 0x9126;
    private const int CoreProfileBit = 0x1;
    private const int RendererCoreProfileVersion = 0x818A;

    [ThreadStatic]
    private static bool _xErrorSeen;

    /// <summary>
    /// Null when <paramref name="connection"/> (an open X display) gives an OpenGL 3.3 core context;
    /// otherwise a few words on what is missing.
    /// </summary>
    /// <param name="connection">The display connection.</param>
    /// <param name="x11">The X library, loaded.</param>
    /// <param name="screen">The default screen of the display.</param>
    public static string? WhatIsMissing(nint connection, nint x11, int screen)
    {
        // The GLX library the window system itself loads, in its order: the vendor-neutral one first,
        // so the process maps one GLX library, not two (the second costs start-up time and memory).
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            return "no OpenGL library (libGLX.so.0 or libGL.so.1)";
        }

        if (!NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setErrorHandler))
        {
            return "an OpenGL library without the GLX functions it needs";
        }

        int major, minor;
        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)queryVersion)(connection, &major, &minor) == 0
            || major < 1 || (major == 1 && minor < 3))
        {
            return "GLX 1.3 or later";
        }

        var extensionText = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint, int, nint>)extensions)(connection, screen)) ?? "";
        var names = extensionText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!names.Contains("GLX_ARB_create_context") || !names.Contains("GLX_ARB_create_context_profile"))
        {
            return "the GLX extensions for making an OpenGL 3.3 context";
        }

        var configAttributes = stackalloc int[] { RenderType, RgbaBit, DrawableType, WindowBit, DoubleBuffer, 1, XRenderable, 1, 0 };
        int count;
        var configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)chooseConfig)(connection, screen, configAttributes, &count);
        if (configs == null || count == 0)
        {
            return "a double-buffered RGBA frame buffer";
        }

        try
        {
            if (names.Contains("GLX_MESA_query_renderer") && CoreVersion(getProc, connection, screen) is { } version)
            {
                return version.Major > 3 || (version.Major == 3 && version.Minor >= 3) ? null : $"an OpenGL 3.3 context (the display's OpenGL core profile is {version.Major}.{version.Minor})";
            }

            var name = "glXCreateContextAttribsARB\0"u8;
            nint create;
            fixed (byte* namePointer = name)
            {
                create = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(namePointer);
            }

            if (create == 0)
            {
                return "the GLX extensions for making an OpenGL 3.3 context";
            }

            var contextAttributes = stackalloc int[] { MajorVersion, 3, MinorVersion, 3, ProfileMask, CoreProfileBit, 0 };

            // A refusal comes as an X error, which would end the process under the default handler.
            _xErrorSeen = false;
            var previous = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)setErrorHandler)(&OnXError);
            nint context;
            try
            {
                context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)create)(connection, configs[0], 0, 1, contextAttributes);
                _ = ((delegate* unmanaged[Cdecl]<nint, int, int>)sync)(connection, 0);
            }
            finally
            {
                _ = ((delegate* unmanaged[Cdecl]<nint, nint>)setErrorHandler)(previous);
            }

            if (context != 0)
            {
                ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroy)(connection, context);
                _ = ((delegate* unmanaged[Cdecl]<nint, int, int>)sync)(connection, 0);
            }

            return context == 0 || _xErrorSeen ? "an OpenGL 3.3 context (the display's OpenGL is older or not available)" : null;
        }
        finally
        {
            _ = ((delegate* unmanaged[Cdecl]<nint, int>)free)((nint)configs);
        }
    }

    // The renderer's highest core profile version, as the GLX library reports it without a context.
    private static (int Major, int Minor)? CoreVersion(nint getProc, nint connection, int screen)
    {
        var name = "glXQueryRendererIntegerMESA\0"u8;
        nint query;
        fixed (byte* namePointer = name)
        {
            query = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(namePointer);
        }

        if (query == 0)
        {
            return null;
        }

        var version = stackalloc uint[3];
        return ((delegate* unmanaged[Cdecl]<nint, int, int, int, uint*, int>)query)(connection, screen, 0, RendererCoreProfileVersion, version) != 0
            ? ((int)version[0], (int)version[1])
            : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        _xErrorSeen = true;
        return 0;
    }
}
