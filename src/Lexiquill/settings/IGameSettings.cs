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
}
