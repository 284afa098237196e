namespace Lexiquill.Engine.Input;

/// <summary>The keys the game reacts to; the window host maps its own key codes onto these.</summary>
public enum Key
{
    One,
    Two,
    Left,
    Right,
    M,
    Escape,
    P,
    R,
    Enter,
    Up,
    Down,
    V,
    S,

    /// <summary>Tab: the focus moves to the next control.</summary>
    Tab,

    /// <summary>Shift+Tab: the focus moves to the previous control.</summary>
    ShiftTab,

    Space,
    F1,

    /// <summary>The question mark (Shift and the slash key).</summary>
    QuestionMark,

    /// <summary>The desktop's quit chord: Ctrl+Q, or Cmd+Q on macOS.</summary>
    Quit,

    N,
    T,
    W,
    O,
    Delete,
    K,

    /// <summary>Backspace: erases the last character typed into a text field.</summary>
    Backspace,

    /// <summary>Ctrl and + (Cmd on macOS): larger text.</summary>
    TextLarger,

    /// <summary>Ctrl and - (Cmd on macOS): smaller text.</summary>
    TextSmaller,

    /// <summary>Ctrl and 0 (Cmd on macOS): text at its own size.</summary>
    TextReset,
}
