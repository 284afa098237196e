using Lexiquill.Engine.Scene;

namespace Lexiquill.Ads;

/// <summary>
/// The interstitial placement: a full-screen ad on every twentieth call of <see cref="addNumberClick"/> or
/// whenever <see cref="showInterstitial"/> is called, through the advertising plugin on its own object. It
/// handles the plugin's interstitial notifications, and its object survives scene loads.
/// </summary>
/// <remarks>
/// Each enabling subscribes all five handlers; disabling takes out only the loaded handler. So the closed
/// handler and the three logging handlers gather one more subscription per enabling, while the loaded
/// handler stays subscribed once.
/// </remarks>
public sealed class testGPGMenu : Behaviour
{
    /// <summary>Calls of <see cref="addNumberClick"/> since the last interstitial that it triggered.</summary>
    public int addNumberCOunt;

    /// <summary>The banner unit the start step creates with: <see cref="AdUnits.AD_UNIT_ID"/> unless a setting names another.</summary>
    public string adUnitId = AdUnits.AD_UNIT_ID;

    /// <summary>The interstitial unit the start step creates with: <see cref="AdUnits.INTERSTITIAL_ID"/> unless a setting names another.</summary>
    public string interstitialId = AdUnits.INTERSTITIAL_ID;

    private AdvertisingPlugin? admob;

    /// <summary>Counts one call; the twentieth shows an interstitial and starts the count again.</summary>
    public void addNumberClick()
    {
        addNumberCOunt++;
        if (addNumberCOunt >= 20)
        {
            showInterstitial();
            addNumberCOunt = 0;
        }
    }

    /// <summary>Requests an interstitial and asks at once to show it; the loaded notification asks again.</summary>
    public void showInterstitial()
    {
        admob?.RequestInterstitial();
        admob?.ShowInterstitial();
    }

    /// <summary>Does nothing: the scene's controls may call it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "An operation that the scene's controls call on this controller.")]
    public void requestInter()
    {
    }

    /// <summary>Hides the banner of this controller's own plugin.</summary>
    public void bannerHide() => admob?.HideBanner();

    /// <summary>Keeps the object alive across scene loads.</summary>
    protected override void AtCreation() => World.KeepAlive(Owner);

    /// <summary>Subscribes the five handlers, in this order.</summary>
    protected override void WhenEnabled()
    {
        AdvertisingPlugin.InterstitialClosed += HandleInterstitialClosed;
        AdvertisingPlugin.InterstitialFailedToLoad += HandleInterstitialFailedToLoad;
        AdvertisingPlugin.InterstitialLeftApplication += HandleInterstitialLeftApplication;
        AdvertisingPlugin.InterstitialOpened += HandleInterstitialOpened;
        AdvertisingPlugin.InterstitialLoaded += HandleInterstitialLoaded;
    }

    /// <summary>Takes out one subscription of this controller's loaded handler, and nothing else.</summary>
    protected override void WhenDisabled() => AdvertisingPlugin.InterstitialLoaded -= HandleInterstitialLoaded;

    /// <summary>Creates the plugin for a top banner and the interstitial unit; requests nothing.</summary>
    protected override void StartStep()
    {
        admob = Owner.GetBehaviour<AdvertisingPlugin>();
        admob?.Create(adUnitId, BannerSize.SmartBanner, true, interstitialId, false);
    }

    // The logging handlers belong to no controller: every controller subscribes the same three. Each writes
    // to the debug log of the world whose plugin raised the notification.
    private static void HandleInterstitialFailedToLoad(object? sender, EventArgs args) => Log(sender, "InterstitialFailedToLoad");

    private static void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log(sender, "InterstitialLeftApplication");

    private static void HandleInterstitialOpened(object? sender, EventArgs args) => Log(sender, "InterstitialOpened");

    private static void Log(object? sender, string line)
    {
        if (sender is AdvertisingPlugin plugin)
        {
            plugin.World.Platform.Log(line);
        }
    }

    // Looks up the "black" object anew on every run; when none bears the tag, it ends without logging.
    private void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        if (World.FindWithTag("black") is not { } black)
        {
            return;
        }

        black.SetActive(false);
        World.Platform.Log("InterstitialClosed");
    }

    private void HandleInterstitialLoaded(object? sender, EventArgs args) => admob?.ShowInterstitial();
}
