using Lexiquill.Engine.Scene;

namespace Lexiquill.Ads;

/// <summary>
/// The advertising plugin on a scene object: it holds at most one ad instance, made by its network at each
/// successful create, and passes the banner and interstitial calls on to it. Every call before the first
/// successful create is ignored. What happens to the ads is told through class-wide events, which any
/// handler may join without reference to a plugin; a notification from any plugin raises the one event.
/// </summary>
/// <remarks>
/// The house ads are drawn by child objects of the plugin's object, so they draw with that object's root:
/// give the root a layer above the rest of the game.
/// </remarks>
public sealed class AdvertisingPlugin : Behaviour
{
    private AdDisplay? _display;

    /// <summary>An interstitial has loaded and can be shown.</summary>
    public static event EventHandler? InterstitialLoaded;

    /// <summary>A shown interstitial was closed.</summary>
    public static event EventHandler? InterstitialClosed;

    /// <summary>An interstitial request got no ad.</summary>
    public static event EventHandler? InterstitialFailedToLoad;

    /// <summary>An interstitial is on screen.</summary>
    public static event EventHandler? InterstitialOpened;

    /// <summary>The player followed an interstitial's link out of the game.</summary>
    public static event EventHandler? InterstitialLeftApplication;

    /// <summary>A banner has loaded.</summary>
    public static event EventHandler? BannerLoaded;

    /// <summary>A banner's full-screen view was closed.</summary>
    public static event EventHandler? BannerClosed;

    /// <summary>A banner request got no ad.</summary>
    public static event EventHandler? BannerFailedToLoad;

    /// <summary>A banner opened a full-screen view.</summary>
    public static event EventHandler? BannerOpened;

    /// <summary>The player followed a banner's link out of the game.</summary>
    public static event EventHandler? BannerLeftApplication;

    /// <summary>Makes the instance at each create; set by the scene. With none, every create fails.</summary>
    public IAdNetwork? Network { get; set; }

    /// <summary>The page that the house ads link to: the game's own store page.</summary>
    public string StorePageAddress { get; set; } = "";

    /// <summary>Where a failed create says why, in one line.</summary>
    public TextWriter ErrorOutput { get; set; } = Console.Error;

    /// <summary>The instance made by the last successful create, or null before any.</summary>
    public IAdInstance? Instance { get; private set; }

    /// <summary>The objects that draw the house ads, made with the plugin.</summary>
    internal AdDisplay Display => _display ??= AdDisplay.Build(this);

    /// <summary>
    /// Makes a new instance with these settings in place of the one held, which is told nothing and hears
    /// no more from the plugin. Fails, saying why on <see cref="ErrorOutput"/> and changing nothing, when a
    /// unit identifier is not of the published form or the network makes no instance. An absent
    /// interstitial unit is passed on as the empty text.
    /// </summary>
    public void Create(string bannerUnitId, BannerSize size, bool top, string? interstitialUnitId, bool testDevice)
    {
        interstitialUnitId ??= "";
        var settings = new AdUnitSettings(bannerUnitId, size, top, interstitialUnitId, testDevice);
        string? failure;
        if (!AdUnits.IsPublishedForm(bannerUnitId))
        {
            failure = $"the banner unit id {Shown(bannerUnitId)} is not of the form ca-app-pub-<16 digits>/<10 digits>";
        }
        else if (interstitialUnitId.Length > 0 && !AdUnits.IsPublishedForm(interstitialUnitId))
        {
            failure = $"the interstitial unit id {Shown(interstitialUnitId)} is not of the form ca-app-pub-<16 digits>/<10 digits>";
        }
        else if (Network is null)
        {
            failure = "no ad network is set";
        }
        else if (Network.TryCreate(this, settings, out var instance, out failure))
        {
            Instance = instance;
            return;
        }

        ErrorOutput.WriteLine($"lexiquill: ad create on '{Owner.Name}' failed: {failure}");
    }

    /// <summary>Draws the house ads in <paramref name="art"/>, shown or not; nothing else about them changes.</summary>
    public void Paint(AdArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        Display.Paint(art);
    }

    /// <summary>Starts loading a banner for the banner unit.</summary>
    public void RequestBanner() => Instance?.RequestBanner();

    /// <summary>Shows the banner.</summary>
    public void ShowBanner() => Instance?.ShowBanner();

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => Instance?.HideBanner();

    /// <summary>Starts loading an interstitial for the interstitial unit.</summary>
    public void RequestInterstitial() => Instance?.RequestInterstitial();

    /// <summary>Shows the loaded interstitial full-screen; nothing while none is loaded.</summary>
    public void ShowInterstitial() => Instance?.ShowInterstitial();

    /// <summary>
    /// Raises the class-wide event of <paramref name="notification"/>, with this plugin as the sender: what an
    /// ad instance calls when something happens to its ads. Each handler runs once per addition, in order.
    /// </summary>
    public void Raise(AdNotification notification)
    {
        var handlers = notification switch
        {
            AdNotification.InterstitialLoaded => InterstitialLoaded,
            AdNotification.InterstitialClosed => InterstitialClosed,
            AdNotification.InterstitialFailedToLoad => InterstitialFailedToLoad,
            AdNotification.InterstitialOpened => InterstitialOpened,
            AdNotification.InterstitialLeftApplication => InterstitialLeftApplication,
            AdNotification.BannerLoaded => BannerLoaded,
            AdNotification.BannerClosed => BannerClosed,
            AdNotification.BannerFailedToLoad => BannerFailedToLoad,
            AdNotification.BannerOpened => BannerOpened,
            AdNotification.BannerLeftApplication => BannerLeftApplication,
            _ => throw new ArgumentOutOfRangeException(nameof(notification), notification, "not an ad notification"),
        };
        handlers?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Handlers subscribed to all the class-wide events together, counting each addition.</summary>
    internal static int HandlerCount() =>
        new Delegate?[]
        {
            InterstitialLoaded, InterstitialClosed, InterstitialFailedToLoad, InterstitialOpened, InterstitialLeftApplication,
            BannerLoaded, BannerClosed, BannerFailedToLoad, BannerOpened, BannerLeftApplication,
        }.Sum(d => d?.GetInvocationList().Length ?? 0);

    /// <summary>Takes every handler out of every event, so that tests start from none.</summary>
    internal static void RemoveAllHandlers()
    {
        InterstitialLoaded = null;
        InterstitialClosed = null;
        InterstitialFailedToLoad = null;
        InterstitialOpened = null;
        InterstitialLeftApplication = null;
        BannerLoaded = null;
        BannerClosed = null;
        BannerFailedToLoad = null;
        BannerOpened = null;
        BannerLeftApplication = null;
    }

    /// <summary>Makes the ad objects now, so the close control is bound to Escape before later scenes bind it.</summary>
    protected override void AtCreation() => _ = Display;

    /// <summary>Follows the screen's shape, and lets the instance count its load delays on the engine's clock.</summary>
    protected override void EachFrame()
    {
        Display.FollowScreen();
        Instance?.EachFrame();
    }

    // A unit id from a setting may hold anything; it is shown on one line.
    private static string Shown(string? id) =>
        id is null ? "(none)" : $"'{string.Concat(id.Select(c => char.IsControl(c) ? '?' : c))}'";
}
