namespace Lexiquill.Settings;

/// <summary>
/// The game's own settings, kept in a store of the game's beside the preference store and never in it:
/// the preference store holds only the solved marks, the sound setting and the first-run flag.
/// </summary>
internal interface IGameSettings
{
    /// <summary>True when the answered word is spoken after every answer.</summary>
    bool AutoPronounce { get; set; }

    /// <summary>The folder the player's sync service keeps in step across machines; null where sync is not set up.</summary>
    string? SyncFolder { get; set; }

    /// <summary>This installation's name in the sync folder; null until sync first needs one.</summary>
    string? DeviceId { get; set; }

    /// <summary>The colours the player chose: light, dark, or those the desktop asks for.</summary>
    ThemeChoice Theme { get; set; }

    /// <summary>True when the player asked for no ads (from the next start).</summary>
    bool AdsHidden { get; set; }

    /// <summary>True when a miss waits for Enter before the next question can be answered; false (the default) goes on at once.</summary>
    bool WaitAfterMiss { get; set; }

    /// <summary>How many words today's review asks at most in a day.</summary>
    int DailyReviews { get; set; }

    /// <summary>The texts' size, in percent of their own (one of <see cref="TextSizes.Steps"/>).</summary>
    int TextSize { get; set; }
}

/// <summary>The colour themes a player can choose; stored as their numbers, which never change.</summary>
internal enum ThemeChoice
{
    Light = 0,
    Dark = 1,
    FollowSystem = 2,

    /// <summary>Black and white with strong colours: text and controls at 7:1 or more.</summary>
    HighContrast = 3,
}
