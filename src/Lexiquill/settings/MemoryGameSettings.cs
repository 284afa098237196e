namespace Lexiquill.Settings;

/// <summary>Settings held in memory for one run: for tests, and where the settings file cannot be used.</summary>
internal sealed class MemoryGameSettings : IGameSettings
{
    /// <inheritdoc/>
    public bool AutoPronounce { get; set; }

    /// <inheritdoc/>
    public string? SyncFolder { get; set; }

    /// <inheritdoc/>
    public string? DeviceId { get; set; }

    /// <inheritdoc/>
    public ThemeChoice Theme { get; set; }

    /// <inheritdoc/>
    public bool AdsHidden { get; set; }

    /// <inheritdoc/>
    public bool WaitAfterMiss { get; set; }

    /// <inheritdoc/>
    public int DailyReviews { get; set; } = Learning.TodaysReview.DefaultLimit;

    /// <inheritdoc/>
    public int TextSize { get; set; } = TextSizes.Normal;
}
