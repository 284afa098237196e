using Lexiquill.Engine.Input;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Input;

/// <summary>Maps the drawing library's key codes, with the modifiers held, onto the keys the game reacts to.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The game key for a library key code and the modifiers held, or null for a key the game ignores.
    /// Q with Ctrl (with Cmd on macOS, <paramref name="commandQuits"/>) is the quit chord, and + (or =), -
    /// and 0 with the same modifier change the text size; any other key held with Ctrl, Alt or Cmd is the
    /// desktop's or another program's, not the game's.
    /// </summary>
    public static Key? ToGameKey(int code, KeyMods mods = KeyMods.None, bool commandQuits = false)
    {
        var chord = commandQuits ? KeyMods.Super : KeyMods.Control;
        if ((KeyboardKey)code == KeyboardKey.Q && (mods & chord) != 0)
        {
            return Key.Quit;
        }

        if ((mods & chord) != 0 && (mods & KeyMods.Alt) == 0)
        {
            switch ((KeyboardKey)code)
            {
                // The + key shares its key with = on most layouts; the keypad has its own.
                case KeyboardKey.Equal or KeyboardKey.KpAdd:
                    return Key.TextLarger;
                case KeyboardKey.Minus or KeyboardKey.KpSubtract:
                    return Key.TextSmaller;
                case KeyboardKey.Zero or KeyboardKey.Kp0:
                    return Key.TextReset;
            }
        }

        if ((mods & (KeyMods.Control | KeyMods.Alt | KeyMods.Super)) != 0)
        {
            return null;
        }

        var shift = (mods & KeyMods.Shift) != 0;
        return (KeyboardKey)code switch
        {
            KeyboardKey.Tab => shift ? Key.ShiftTab : Key.Tab,
            KeyboardKey.Slash when shift => Key.QuestionMark,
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
            KeyboardKey.Space => Key.Space,
            KeyboardKey.F1 => Key.F1,
            KeyboardKey.N => Key.N,
            KeyboardKey.T => Key.T,
            KeyboardKey.W => Key.W,
            KeyboardKey.O => Key.O,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.K => Key.K,
            KeyboardKey.Backspace => Key.Backspace,
            _ => null,
        };
    }

    /// <summary>True for a key that types a character (its character comes as typed text), pressed without Ctrl, Alt or Cmd.</summary>
    public static bool Types(int code, KeyMods mods) =>
        (mods & (KeyMods.Control | KeyMods.Alt | KeyMods.Super)) == 0 &&
        (code is >= (int)KeyboardKey.Space and <= (int)KeyboardKey.Grave || code is >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.KpEqual && code != (int)KeyboardKey.KpEnter);

    /// <summary>True for the key that saves a screenshot.</summary>
    public static bool IsScreenshotKey(int code) => (KeyboardKey)code == KeyboardKey.F12;
}
