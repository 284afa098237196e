using System.Diagnostics;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Input;

/// <summary>
/// Input read from the drawing library's per-frame state, for a library whose window system cannot be
/// reached directly. It sleeps in short slices between polls, and a press and release that fall
/// between two polls are lost: the host says so once when it falls back to this source.
/// </summary>
internal sealed class PolledEventSource : IEventSource
{
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(5);
    private volatile bool _woken;
    private int _width = Raylib.GetScreenWidth();
    private int _height = Raylib.GetScreenHeight();

    /// <inheritdoc/>
    public void WaitAndPoll(double? seconds, List<InputEvent> events)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Raylib.PollInputEvents();
            Read(events);
            var moved = Raylib.GetMouseDelta() != default;
            var resized = Raylib.GetScreenWidth() != _width || Raylib.GetScreenHeight() != _height;
            _width = Raylib.GetScreenWidth();
            _height = Raylib.GetScreenHeight();
            if (events.Count > 0 || moved || resized || _woken || Raylib.WindowShouldClose())
            {
                _woken = false;
                return;
            }

            var left = seconds is { } s ? s - clock.Elapsed.TotalSeconds : double.PositiveInfinity;
            if (left <= 0)
            {
                return;
            }

            Thread.Sleep(left < Slice.TotalSeconds ? TimeSpan.FromSeconds(left) : Slice);
        }
    }

    /// <inheritdoc/>
    public void Wake() => _woken = true;

    public void Dispose()
    {
    }

    private static void Read(List<InputEvent> events)
    {
        var at = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            events.Add(InputEvent.Down(at));
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            events.Add(InputEvent.Up(at));
        }

        if (Raylib.GetMouseWheelMove() is var wheel and not 0)
        {
            events.Add(InputEvent.Scroll(at, wheel));
        }

        // Key presses are queued by the library, so none is lost between polls.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            events.Add(InputEvent.KeyDown(key, HeldMods()));
        }

        InputEvent.TakeTyped(events);
    }

    private static KeyMods HeldMods()
    {
        var mods = KeyMods.None;
        mods |= Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyMods.Shift : 0;
        mods |= Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ? KeyMods.Control : 0;
        mods |= Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyMods.Alt : 0;
        mods |= Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper) ? KeyMods.Super : 0;
        return mods;
    }
}
