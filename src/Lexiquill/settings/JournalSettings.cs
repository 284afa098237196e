using Lexiquill.Learning;

namespace Lexiquill.Settings;

/// <summary>
/// The game's settings in the learning journal's database (its settings table), beside the preference
/// store: kept as the journal keeps its events, and in memory for the run where the journal cannot be used.
/// </summary>
internal sealed class JournalSettings(IJournal journal) : IGameSettings
{
    private const string AutoPronounceKey = "autoPronounce";

    /// <inheritdoc/>
    public bool AutoPronounce
    {
        get => journal.Setting(AutoPronounceKey) == 1;
        set => journal.KeepSetting(AutoPronounceKey, value ? 1 : 0);
    }
}
