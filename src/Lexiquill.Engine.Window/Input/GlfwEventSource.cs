using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lexiquill.Engine.Window.Native;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Input;

/// <summary>
/// Input through the window system's own callbacks, chained in front of the drawing library's, so every
/// press and release is seen in order even when both arrive between two frames (the library itself only
/// compares the button state from frame to frame and loses such a click). Waits sleep in the window
/// system until an event or a time-out.
/// </summary>
internal sealed unsafe class GlfwEventSource : IEventSource
{
    private const int PrimaryButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    // Native callbacks carry no context: one window per process, so the target list is static.
    private static List<InputEvent>? _events;
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, void> _previousMouse;
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, int, void> _previousKey;
    private static delegate* unmanaged[Cdecl]<void*, void> _previousRefresh;
    private static delegate* unmanaged[Cdecl]<void*, double, double, void> _previousScroll;

    private readonly GlfwFunctions _glfw;
    private readonly void* _window;

    public GlfwEventSource(GlfwFunctions glfw)
    {
        _glfw = glfw;
        _window = Raylib.GetWindowHandle();
        _previousMouse = (delegate* unmanaged[Cdecl]<void*, int, int, int, void>)glfw.SetMouseButtonCallback(_window, (nint)(delegate* unmanaged[Cdecl]<void*, int, int, int, void>)&OnMouseButton);
        _previousKey = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, void>)glfw.SetKeyCallback(_window, (nint)(delegate* unmanaged[Cdecl]<void*, int, int, int, int, void>)&OnKey);
        _previousRefresh = (delegate* unmanaged[Cdecl]<void*, void>)glfw.SetWindowRefreshCallback(_window, (nint)(delegate* unmanaged[Cdecl]<void*, void>)&OnRefresh);
        _previousScroll = (delegate* unmanaged[Cdecl]<void*, double, double, void>)glfw.SetScrollCallback(_window, (nint)(delegate* unmanaged[Cdecl]<void*, double, double, void>)&OnScroll);
    }

    /// <inheritdoc/>
    public void WaitAndPoll(double? seconds, List<InputEvent> events)
    {
        _events = events;
        if (seconds is null)
        {
            _glfw.WaitEvents();
        }
        else if (seconds > 0)
        {
            _glfw.WaitEventsTimeout(seconds.Value);
        }

        // The characters typed during the wait, which the library's own poll would forget; then the
        // library's bookkeeping (close request, key and mouse state), whatever came since, and its characters.
        InputEvent.TakeTyped(events);
        Raylib.PollInputEvents();
        InputEvent.TakeTyped(events);
    }

    /// <inheritdoc/>
    public void Wake() => _glfw.PostEmptyEvent();

    /// <summary>Gives the callbacks back to the library.</summary>
    public void Dispose()
    {
        _glfw.SetMouseButtonCallback(_window, (nint)_previousMouse);
        _glfw.SetKeyCallback(_window, (nint)_previousKey);
        _glfw.SetWindowRefreshCallback(_window, (nint)_previousRefresh);
        _glfw.SetScrollCallback(_window, (nint)_previousScroll);
        _events = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(void* window, int button, int action, int mods)
    {
        if (_previousMouse is not null)
        {
            _previousMouse(window, button, action, mods);
        }

        if (button == PrimaryButton && _events is { } events)
        {
            // The library's cursor position is that of the last motion before this press.
            var at = Raylib.GetMousePosition();
            events.Add(action == Release ? InputEvent.Up(at) : InputEvent.Down(at));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(void* window, int key, int scancode, int action, int mods)
    {
        if (_previousKey is not null)
        {
            _previousKey(window, key, scancode, action, mods);
        }

        if (action == Press && _events is { } events)
        {
            events.Add(InputEvent.KeyDown(key, (KeyMods)(mods & 0xF)));
        }
    }

    // The library keeps only the last frame's wheel movement, and a turn during a wait would be lost.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(void* window, double x, double y)
    {
        if (_previousScroll is not null)
        {
            _previousScroll(window, x, y);
        }

        if (y != 0 && _events is { } events)
        {
            events.Add(InputEvent.Scroll(Raylib.GetMousePosition(), (float)y));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(void* window)
    {
        if (_previousRefresh is not null)
        {
            _previousRefresh(window);
        }

        _events?.Add(new InputEvent(InputKind.Refresh));
    }
}
