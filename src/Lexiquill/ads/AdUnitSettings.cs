namespace Lexiquill.Ads;

/// <summary>What an ad instance is made with: the settings of one create.</summary>
/// <param name="BannerUnitId">The banner unit, of the published form.</param>
/// <param name="Size">The banner's size.</param>
/// <param name="Top">True for a banner at the top of the screen, false for the bottom.</param>
/// <param name="InterstitialUnitId">The interstitial unit, of the published form, or empty for none.</param>
/// <param name="TestDevice">True to mark every ad as a test ad.</param>
public readonly record struct AdUnitSettings(
    string BannerUnitId,
    BannerSize Size,
    bool Top,
    string InterstitialUnitId,
    bool TestDevice);
