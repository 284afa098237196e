using System.Numerics;

namespace Lexiquill.Engine.Window.Input;

/// <summary>What happened in the window.</summary>
internal enum InputKind
{
    /// <summary>The primary mouse button went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,

    /// <summary>The primary mouse button came up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,

    /// <summary>A key went down (not a repeat); <see cref="InputEvent.Key"/> is the library's key code, <see cref="InputEvent.Mods"/> the modifiers held.</summary>
    Key,

    /// <summary>The window system asks for the content to be drawn again.</summary>
    Refresh,

    /// <summary>The mouse wheel turned by <see cref="InputEvent.Amount"/> notches (up is positive) with the pointer at <see cref="InputEvent.Position"/>.</summary>
    Scroll,

    /// <summary>A character was typed; <see cref="InputEvent.Key"/> is its code point. Characters come after the keys of the same poll.</summary>
    Text,
}

/// <summary>One input event, in the order the window system delivered it; positions in window pixels.</summary>
internal readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, int Key = 0, float Amount = 0, KeyMods Mods = KeyMods.None)
{
    public static InputEvent Scroll(Vector2 at, float notches) => new(InputKind.Scroll, at, Amount: notches);

    public static InputEvent Down(Vector2 at) => new(InputKind.PointerDown, at);

    public static InputEvent Up(Vector2 at) => new(InputKind.PointerUp, at);

    public static InputEvent KeyDown(int key, KeyMods mods = KeyMods.None) => new(InputKind.Key, Key: key, Mods: mods);

    public static InputEvent Typed(int codePoint) => new(InputKind.Text, Key: codePoint);

    /// <summary>Adds every character the drawing library has queued since it was last asked.</summary>
    public static void TakeTyped(List<InputEvent> events)
    {
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            // Printable characters only: a control character or a lone surrogate is no text.
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F)
            {
                events.Add(Typed(c));
            }
        }
    }
}

/// <summary>The modifier keys held with a key, as the window system reports them.</summary>
[Flags]
internal enum KeyMods
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Super = 8,
}
