using Lexiquill.Engine.Input;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Input;

/// <summary>Maps the drawing library's key codes onto the keys the game reacts to.</summary>
internal static class KeyMap
{
    /// <summary>The game key for a library key code, or null for a key the game ignores.</summary>
    public static Key? ToGameKey(int code) => (KeyboardKey)code switch
    {
        KeyboardKey.One or KeyboardKey.Kp1 => Key.One,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Two,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.M => Key.M,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.P => Key.P,
        KeyboardKey.R => Key.R,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Up or KeyboardKey.PageUp => Key.Up,
        KeyboardKey.Down or KeyboardKey.PageDown => Key.Down,
        KeyboardKey.V => Key.V,
        KeyboardKey.S => Key.S,
        _ => null,
    };

    /// <summary>True for the key that saves a screenshot.</summary>
    public static bool IsScreenshotKey(int code) => (KeyboardKey)code == KeyboardKey.F12;
}
