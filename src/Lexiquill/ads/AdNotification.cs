namespace Lexiquill.Ads;

/// <summary>What an ad instance tells the game through the plugin's class-wide events.</summary>
public enum AdNotification
{
    InterstitialLoaded,
    InterstitialClosed,
    InterstitialFailedToLoad,
    InterstitialOpened,
    InterstitialLeftApplication,
    BannerLoaded,
    BannerClosed,
    BannerFailedToLoad,
    BannerOpened,
    BannerLeftApplication,
}
