namespace Lexiquill.Ads;

/// <summary>
/// The ad work behind one successful create of a plugin. It tells the game what happens through
/// <see cref="AdvertisingPlugin.Raise"/>, always on the main thread: from its own calls, its frame step or
/// the presses on its ads.
/// </summary>
public interface IAdInstance
{
    /// <summary>Starts loading a banner for the banner unit.</summary>
    void RequestBanner();

    /// <summary>Shows the banner (once one has loaded).</summary>
    void ShowBanner();

    /// <summary>Hides the banner.</summary>
    void HideBanner();

    /// <summary>Starts loading an interstitial for the interstitial unit.</summary>
    void RequestInterstitial();

    /// <summary>Shows the loaded interstitial full-screen; does nothing while none is loaded.</summary>
    void ShowInterstitial();

    /// <summary>Runs once a frame while this is its plugin's instance.</summary>
    void EachFrame();
}
