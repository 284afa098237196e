namespace Lexiquill.Ads;

/// <summary>
/// One create's worth of house ads on a plugin's display. Loads finish in the plugin's frame step, once the
/// delay has passed on the engine's clock and at least one frame after the request; the notifications are
/// raised there, or by the presses on the ads, so always on the main thread in the frame loop.
/// </summary>
internal sealed class HouseAdInstance : IAdInstance
{
    private readonly AdvertisingPlugin _plugin;
    private readonly AdUnitSettings _settings;
    private readonly double _loadDelay;
    private Load? _bannerLoad;
    private Load? _interstitialLoad;
    private bool _bannerLoaded;
    private bool _bannerWanted;
    private bool _interstitialLoaded;

    public HouseAdInstance(AdvertisingPlugin plugin, AdUnitSettings settings, double loadDelay)
    {
        _plugin = plugin;
        _settings = settings;
        _loadDelay = loadDelay;

        // The banner of the instance this one replaces goes with it: a new instance starts with none.
        Display.HideBanner();
    }

    private AdDisplay Display => _plugin.Display;

    public void RequestBanner() => _bannerLoad = StartLoad();

    public void ShowBanner()
    {
        _bannerWanted = true;
        ShowOrHideBanner();
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        ShowOrHideBanner();
    }

    /// <summary>Starts a new load; an ad loaded earlier and not yet shown is dropped.</summary>
    public void RequestInterstitial()
    {
        _interstitialLoaded = false;
        _interstitialLoad = StartLoad();
    }

    public void ShowInterstitial()
    {
        if (!_interstitialLoaded || Display.InterstitialShown)
        {
            return;
        }

        _interstitialLoaded = false;
        Display.ShowInterstitial(_settings.TestDevice);
        _plugin.Raise(AdNotification.InterstitialOpened);
    }

    public void EachFrame()
    {
        if (IsDue(ref _bannerLoad))
        {
            _bannerLoaded = true;
            ShowOrHideBanner();
            _plugin.Raise(AdNotification.BannerLoaded);
        }

        if (IsDue(ref _interstitialLoad))
        {
            if (_settings.InterstitialUnitId.Length == 0)
            {
                _plugin.Raise(AdNotification.InterstitialFailedToLoad);
            }
            else
            {
                _interstitialLoaded = true;
                _plugin.Raise(AdNotification.InterstitialLoaded);
            }
        }
    }

    // A banner that was asked for shows once it has loaded.
    private void ShowOrHideBanner()
    {
        if (_bannerWanted && _bannerLoaded)
        {
            Display.ShowBanner(_settings.Size, _settings.Top, _settings.TestDevice);
        }
        else
        {
            Display.HideBanner();
        }
    }

    private Load StartLoad()
    {
        var world = _plugin.World;
        var load = new Load(world.Time + _loadDelay, world.FrameCount);

        // A host that sleeps while idle wakes for the end of the load.
        world.RequestFrameAt(load.DueTime);
        return load;
    }

    private bool IsDue(ref Load? load)
    {
        var world = _plugin.World;
        if (load is not { } pending || world.FrameCount <= pending.RequestFrame || world.Time < pending.DueTime)
        {
            return false;
        }

        load = null;
        return true;
    }

    private readonly record struct Load(double DueTime, long RequestFrame);
}
