/*
 * Pins down how KeyMap reads raylib key codes, passed as plain integers, so no window or display
 * is involved. ToGameKey is asked which game key a press stands for, first from the code alone,
 * then with modifiers and the Mac flag; null means the game gets nothing. Types is asked whether
 * the same press also arrives as typed text, and IsScreenshotKey is asked about F12 apart from the
 * game keys. The tests share only the modifier constants, so their order does not matter.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Window.Input;
using Raylib_cs;

namespace Lexiquill.Tests.Window;

public sealed class KeyMapTests
{
    /// <summary>
    /// GLFW's modifier bits, cast to KeyMods below, so they combine with |: Ctrl | Shift is 3, Ctrl
    /// | Alt is 6.
    /// </summary>
    private const int Shift = 1, Ctrl = 2, Alt = 4, Super = 8;

    /// <summary>
    /// Several window keys may share one game key: the keypad's 1 answers like the top row's, and
    /// Page Up acts as Up.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.One, Key.One)]
    [InlineData(KeyboardKey.Kp1, Key.One)]
    [InlineData(KeyboardKey.Two, Key.Two)]
    [InlineData(KeyboardKey.Kp2, Key.Two)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Right, Key.Right)]
    [InlineData(KeyboardKey.M, Key.M)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.P, Key.P)]
    [InlineData(KeyboardKey.R, Key.R)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.PageUp, Key.Up)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.PageDown, Key.Down)]
    [InlineData(KeyboardKey.V, Key.V)]
    [InlineData(KeyboardKey.S, Key.S)]
    public void The_game_keys_map_from_the_window_keys(KeyboardKey code, Key key)
    {
        Assert.Equal(key, KeyMap.ToGameKey((int)code));
    }

    /// <summary>
    /// Q and Slash are nothing only when bare: with Ctrl and Shift they become Quit and
    /// QuestionMark in the chord rows below.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Three)]
    [InlineData(KeyboardKey.Q)]
    [InlineData(KeyboardKey.Slash)]
    [InlineData(KeyboardKey.F12)]
    public void Other_keys_reach_the_game_as_nothing(KeyboardKey code)
    {
        Assert.Null(KeyMap.ToGameKey((int)code));
    }

    /// <summary>The keys that take a modifier, and the desktop's chords the game leaves alone.</summary>
    [Theory]
    [InlineData(KeyboardKey.Tab, 0, false, Key.Tab)]
    [InlineData(KeyboardKey.Tab, Shift, false, Key.ShiftTab)]
    [InlineData(KeyboardKey.Slash, Shift, false, Key.QuestionMark)]
    [InlineData(KeyboardKey.Space, 0, false, Key.Space)]
    [InlineData(KeyboardKey.F1, 0, false, Key.F1)]
    [InlineData(KeyboardKey.Q, Ctrl, false, Key.Quit)]
    [InlineData(KeyboardKey.Q, Ctrl | Shift, false, Key.Quit)]
    [InlineData(KeyboardKey.Q, Super, true, Key.Quit)]
    [InlineData(KeyboardKey.Q, Super, false, null)]
    [InlineData(KeyboardKey.Q, Ctrl, true, null)]
    [InlineData(KeyboardKey.S, Ctrl, false, null)]
    [InlineData(KeyboardKey.Tab, Alt, false, null)]
    [InlineData(KeyboardKey.One, Shift, false, Key.One)]
    [InlineData(KeyboardKey.Equal, Ctrl, false, Key.TextLarger)]
    [InlineData(KeyboardKey.Equal, Ctrl | Shift, false, Key.TextLarger)]
    [InlineData(KeyboardKey.KpAdd, Ctrl, false, Key.TextLarger)]
    [InlineData(KeyboardKey.Minus, Ctrl, false, Key.TextSmaller)]
    [InlineData(KeyboardKey.KpSubtract, Ctrl, false, Key.TextSmaller)]
    [InlineData(KeyboardKey.Zero, Ctrl, false, Key.TextReset)]
    [InlineData(KeyboardKey.Equal, Super, true, Key.TextLarger)]
    [InlineData(KeyboardKey.Minus, Super, true, Key.TextSmaller)]
    [InlineData(KeyboardKey.Minus, Super, false, null)]
    [InlineData(KeyboardKey.Minus, 0, false, null)]
    [InlineData(KeyboardKey.Minus, Ctrl | Alt, false, null)]
    public void Chords_map_with_their_modifiers(KeyboardKey code, int mods, bool onMac, Key? key)
    {
        // The command modifier depends on the platform: Q with Ctrl quits when onMac is false and
        // gives null when it is true, and Super is the reverse. An extra Shift leaves a Ctrl chord
        // working (Q with 3 still quits), but an extra Alt cancels it (Minus with 6 gives null).
        Assert.Equal(key, KeyMap.ToGameKey((int)code, (KeyMods)mods, onMac));
    }

    /// <summary>The keys whose characters come as typed text (so a text field takes them), and Backspace, which erases.</summary>
    [Theory]
    [InlineData(KeyboardKey.A, 0, true)]
    [InlineData(KeyboardKey.V, Shift, true)]
    [InlineData(KeyboardKey.Z, 0, true)]
    [InlineData(KeyboardKey.Space, 0, true)]
    [InlineData(KeyboardKey.Apostrophe, 0, true)]
    [InlineData(KeyboardKey.Kp5, 0, true)]
    [InlineData(KeyboardKey.V, Ctrl, false)]
    [InlineData(KeyboardKey.A, Alt, false)]
    [InlineData(KeyboardKey.Enter, 0, false)]
    [InlineData(KeyboardKey.KpEnter, 0, false)]
    [InlineData(KeyboardKey.Backspace, 0, false)]
    [InlineData(KeyboardKey.Up, 0, false)]
    public void Keys_that_type_a_character_are_told_apart(KeyboardKey code, int mods, bool types)
    {
        Assert.Equal(types, KeyMap.Types((int)code, (KeyMods)mods));
        // Backspace types nothing, so it must come through as a game key for a text field to
        // erase; this check is the same for every row.
        Assert.Equal(Key.Backspace, KeyMap.ToGameKey((int)KeyboardKey.Backspace));
    }

    [Fact]
    public void F12_is_the_screenshot_key()
    {
        Assert.True(KeyMap.IsScreenshotKey((int)KeyboardKey.F12));
        // The neighbouring function key guards against a match wider than F12.
        Assert.False(KeyMap.IsScreenshotKey((int)KeyboardKey.F11));
    }
}
