using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Sends the drawing library's own messages (warnings and errors only) to an error writer, one line
/// each, instead of standard output, where the game's debug log goes.
/// </summary>
internal static unsafe class NativeLog
{
    private static TextWriter? _target;

    /// <summary>Routes the library's messages to <paramref name="errors"/> from now on.</summary>
    public static void Install(TextWriter errors)
    {
        _target = errors;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Silences the library's messages, as before the window opened.</summary>
    public static void Uninstall()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        _target = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        if (_target is not { } target || level < (int)TraceLogLevel.Warning)
        {
            return;
        }

        // Nothing may be thrown back into native code: a failed message is dropped.
        try
        {
            var message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            target.WriteLine($"lexiquill: {(level >= (int)TraceLogLevel.Error ? "error" : "warning")}: {message}");
        }
        catch (Exception)
        {
        }
    }
}
