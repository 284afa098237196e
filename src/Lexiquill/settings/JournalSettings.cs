using Lexiquill.Journal;
using Lexiquill.Learning;

namespace Lexiquill.Settings;

/// <summary>
/// The game's settings in the learning journal's database (its settings table), beside the preference
/// store: kept as the journal keeps its events, and in memory for the run where the journal cannot be used.
/// </summary>
internal sealed class JournalSettings(IJournal journal) : IGameSettings
{
    private const string AutoPronounceKey = "autoPronounce";
    private const string SyncFolderKey = "syncFolder";
    private const string DeviceIdKey = "deviceId";
    private const string ThemeKey = "theme";
    private const string AdsHiddenKey = "adsHidden";
    private const string WaitAfterMissKey = "waitAfterMiss";
    private const string TextSizeKey = "textSize";

    /// <inheritdoc/>
    public bool AutoPronounce
    {
        get => journal.Setting(AutoPronounceKey) == 1;
        set => journal.KeepSetting(AutoPronounceKey, value ? 1 : 0);
    }

    /// <inheritdoc/>
    public string? SyncFolder
    {
        get => journal.TextSetting(SyncFolderKey) is { Length: > 0 } folder ? folder : null;
        set => journal.KeepTextSetting(SyncFolderKey, value ?? "");
    }

    /// <inheritdoc/>
    public string? DeviceId
    {
        get => journal.TextSetting(DeviceIdKey) is { Length: > 0 } id ? id : null;
        set => journal.KeepTextSetting(DeviceIdKey, value ?? "");
    }

    /// <inheritdoc/>
    /// <remarks>A number this version does not know (written by a later one) reads as light.</remarks>
    public ThemeChoice Theme
    {
        get => journal.Setting(ThemeKey) is { } value && Enum.IsDefined((ThemeChoice)value) ? (ThemeChoice)value : ThemeChoice.Light;
        set => journal.KeepSetting(ThemeKey, (long)value);
    }

    /// <inheritdoc/>
    public bool AdsHidden
    {
        get => journal.Setting(AdsHiddenKey) == 1;
        set => journal.KeepSetting(AdsHiddenKey, value ? 1 : 0);
    }

    /// <inheritdoc/>
    public bool WaitAfterMiss
    {
        get => journal.Setting(WaitAfterMissKey) == 1;
        set => journal.KeepSetting(WaitAfterMissKey, value ? 1 : 0);
    }

    /// <inheritdoc/>
    /// <remarks>Unset reads as the texts' own size; a value off the steps as the nearest step.</remarks>
    public int TextSize
    {
        get => journal.Setting(TextSizeKey) is { } value ? TextSizes.Nearest((int)Math.Clamp(value, 0, 1000)) : TextSizes.Normal;
        set => journal.KeepSetting(TextSizeKey, TextSizes.Nearest(value));
    }

    /// <inheritdoc/>
    /// <remarks>Unset, or a value out of range (written by hand or a later version), reads as the default.</remarks>
    public int DailyReviews
    {
        get => TodaysReview.Limit(journal.Setting(TodaysReview.DailyLimitKey));
        set => journal.KeepSetting(TodaysReview.DailyLimitKey, Math.Clamp(value, TodaysReview.MinimumLimit, TodaysReview.MaximumLimit));
    }
}
