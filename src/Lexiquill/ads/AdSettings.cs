using Lexiquill.Menu;

namespace Lexiquill.Ads;

/// <summary>What the ad placements take from the run's settings.</summary>
public sealed record AdSettings
{
    /// <summary>Host of the store page that the house ads link to, the same page as Rate opens.</summary>
    public string StoreHost { get; init; } = StorePage.DefaultHost;

    /// <summary>True to run without ads: every create fails, and the game runs on.</summary>
    public bool NoAds { get; init; }

    /// <summary>Banner unit in place of <see cref="AdUnits.AD_UNIT_ID"/>; null for the compiled-in one.</summary>
    public string? BannerUnitId { get; init; }

    /// <summary>Interstitial unit in place of <see cref="AdUnits.INTERSTITIAL_ID"/>; null for the compiled-in one.</summary>
    public string? InterstitialUnitId { get; init; }

    /// <summary>Where the ads come from; null for the house ads. <see cref="NoAds"/> overrides it.</summary>
    public IAdNetwork? Network { get; init; }

    /// <summary>Where a failed create says why; null for standard error.</summary>
    public TextWriter? ErrorOutput { get; init; }
}
