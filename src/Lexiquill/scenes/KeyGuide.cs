namespace Lexiquill.Scenes;

/// <summary>Every key the game answers to and what it does: the shortcuts panel and the command line's help both list these.</summary>
internal static class KeyGuide
{
    /// <summary>The keys in the order a player meets them.</summary>
    public static readonly IReadOnlyList<(string Keys, string What)> Rows =
    [
        ("1, Left or Up", "pick the first answer"),
        ("2, Right or Down", "pick the second answer"),
        ("P", "say the word just answered (where speech is available)"),
        ("R", "read the question aloud; again to stop"),
        ("M", "switch sound off or on"),
        ("N", "skip this question"),
        ("Delete", "reset all progress (asks first)"),
        ("T", "rate the game"),
        ("W", "watch an ad (where ads are on)"),
        ("V", "review the missed and due words, and practise them"),
        ("S", "show the statistics of the learning journal"),
        ("O", "open the settings"),
        ("K", "keep practising: hide the panel shown once every word is solved"),
        ("Up, Down", "scroll the review list (the mouse wheel too)"),
        ("Tab, Shift+Tab", "move the focus over the controls"),
        ("Space or Enter", "press the control that has the focus"),
        ("Escape", "close what is open: an ad, a question, a screen or this panel"),
        ("F1 or ?", "show these keyboard shortcuts"),
        ("Ctrl+Q", "quit (Cmd+Q on macOS)"),
    ];
}
