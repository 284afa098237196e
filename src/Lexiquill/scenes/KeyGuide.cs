namespace Lexiquill.Scenes;

/// <summary>Every key the game answers to and what it does: the shortcuts panel and the command line's help both list these.</summary>
internal static class KeyGuide
{
    /// <summary>The keys in three groups, each in the order a player meets them: answering, the screens, the window.</summary>
    public static readonly IReadOnlyList<(string Group, IReadOnlyList<(string Keys, string What)> Rows)> Groups =
    [
        ("Answering",
        [
            ("1, Left or Up", "the first answer"),
            ("2, Right or Down", "the second answer"),
            ("N", "skip the question"),
            ("P", "say the word answered"),
            ("R", "read the question"),
            ("K", "keep practising"),
        ]),
        ("Screens",
        [
            ("V", "review; Enter: today's review"),
            ("S", "statistics"),
            ("O", "settings"),
            ("Up, Down", "scroll the review"),
            ("M", "sound off or on"),
            ("Delete", "erase all progress"),
            ("T", "rate the game"),
            ("W", "watch an ad"),
        ]),
        ("Window",
        [
            ("Tab, Shift+Tab", "move the focus"),
            ("Space or Enter", "press what has focus"),
            ("Escape", "close, never quit"),
            ("F1 or ?", "these shortcuts"),
            ("Ctrl++, Ctrl+-", "text size"),
            ("Ctrl+Q", "quit (macOS: Cmd+Q)"),
        ]),
    ];

    /// <summary>Every key, group after group.</summary>
    public static readonly IReadOnlyList<(string Keys, string What)> Rows = [.. Groups.SelectMany(g => g.Rows)];

    /// <summary>The single keys of a row's keys, each drawn as a key cap: "1, Left or Up" is 1, Left and Up.</summary>
    public static IReadOnlyList<string> Caps(string keys) =>
        (keys ?? "").Split([", ", " or "], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
