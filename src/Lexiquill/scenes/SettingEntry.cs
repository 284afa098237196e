namespace Lexiquill.Scenes;

/// <summary>
/// One line of the Settings screen: its name, the value it shows on its control, what a press of the
/// control does (the next value, say), and a note under it (why it cannot change, or when a change counts),
/// or null to leave it out of the screen (a setting this run has no use for).
/// </summary>
internal sealed record SettingEntry(string Name, string Label, Func<string> Value, Action Change)
{
    /// <summary>A quiet line under the entry, or null for none.</summary>
    public Func<string?> Note { get; init; } = () => null;

    /// <summary>False shows the control turned off (the note then says why).</summary>
    public Func<bool> CanChange { get; init; } = () => true;
}
