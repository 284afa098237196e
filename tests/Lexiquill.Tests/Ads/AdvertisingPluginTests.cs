/*
 * Drives one advertising plugin directly, with a recording network behind it, and checks what
 * reaches the network, what is written as an error and which events are raised. The constructor
 * starts a world whose start-up scene holds only the object "Ads" with that plugin, and no create
 * has been called when a test begins. Recorded calls read as object name, instance number and
 * method, so a test can tell which instance was called. The events are static, so handlers outlive
 * a plugin until the world's disposal removes them.
 */
using Lexiquill.Ads;

namespace Lexiquill.Tests.Ads;

[Collection(AdWorld.Collection)]
public sealed class AdvertisingPluginTests : IDisposable
{
    /// <summary>
    /// Both ids are constants because the InlineData attributes below accept nothing else.
    /// </summary>
    private const string Valid = AdUnits.AD_UNIT_ID;
    private const string OtherValid = "ca-app-pub-1234567890123456/1234567890";

    private readonly AdWorld _ads;
    private AdvertisingPlugin _plugin = null!;

    /// <summary>
    /// The lambda runs inside Start, before _ads is assigned, so it must use its own ads parameter
    /// and not the field. It also fills _plugin, which is why the null! there is never seen by a
    /// test.
    /// </summary>
    public AdvertisingPluginTests() =>
        _ads = new AdWorld(startup: (ads, w) => _plugin = ads.PluginObject(w, "Ads").GetBehaviour<AdvertisingPlugin>()!).Start();

    public void Dispose() => _ads.Dispose();

    [Fact]
    public void Every_call_before_a_create_is_ignored()
    {
        CallAll(_plugin);

        Assert.Null(_plugin.Instance);
        Assert.Empty(_ads.Network.Calls);
        Assert.Empty(_ads.ErrorLines);
    }

    /// <summary>
    /// The rows cover a malformed banner id, a missing one, an interstitial id with 9 digits after
    /// the slash instead of 10, and one holding a line break. The break is reported as '?', which
    /// keeps the message on one line.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-123/456", Valid, "banner unit id 'ca-app-pub-123/456'")]
    [InlineData(null, Valid, "banner unit id (none)")]
    [InlineData(Valid, "ca-app-pub-3940256099942544/103317371", "interstitial unit id 'ca-app-pub-3940256099942544/103317371'")]
    [InlineData(Valid, "line\nbreak", "interstitial unit id 'line?break'")]
    public void A_create_with_a_unit_id_not_of_the_published_form_fails_in_one_line_and_later_calls_are_ignored(
        string? banner, string interstitial, string reason)
    {
        _plugin.Create(banner!, BannerSize.SmartBanner, false, interstitial, false);
        CallAll(_plugin);

        Assert.Null(_plugin.Instance);
        Assert.Empty(_ads.Network.Calls);
        // Single also proves that the five calls after the failed create added no error lines of
        // their own.
        var line = Assert.Single(_ads.ErrorLines);
        Assert.Contains("'Ads'", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the banner id, the interstitial id may be left out: null and "" both reach the
    /// network as "", although neither has the published form.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_absent_or_empty_interstitial_unit_is_passed_on_as_the_empty_text(string? interstitial)
    {
        _plugin.Create(Valid, BannerSize.SmartBanner, true, interstitial, true);

        Assert.Equal(new AdUnitSettings(Valid, BannerSize.SmartBanner, true, "", true), Assert.Single(_ads.Network.Created));
        Assert.Empty(_ads.ErrorLines);
    }

    [Fact]
    public void A_create_replaces_the_instance_held_and_the_earlier_one_hears_no_more()
    {
        _plugin.Create(Valid, BannerSize.SmartBanner, false, "", false);
        _plugin.RequestBanner();
        _plugin.Create(OtherValid, BannerSize.SmartBanner, true, OtherValid, false);
        _plugin.RequestBanner();
        _plugin.ShowInterstitial();

        // After the second create the calls go to #2 only; #1 gets nothing more, not even a hide.
        Assert.Equal(["Ads#1.create", "Ads#1.RequestBanner", "Ads#2.create", "Ads#2.RequestBanner", "Ads#2.ShowInterstitial"], _ads.Network.Calls);
    }

    [Fact]
    public void A_failed_create_leaves_the_plugin_with_the_instance_it_held()
    {
        _plugin.Create(Valid, BannerSize.SmartBanner, false, "", false);
        var held = _plugin.Instance;
        // Two ways to fail are tried: an id turned down before the network is asked, then a valid
        // id that the network refuses. Neither may disturb the instance held, so the final hide
        // still goes to #1.
        _plugin.Create("not a unit", BannerSize.SmartBanner, true, "", false);
        _ads.Network.Refusal = "no fill today";
        _plugin.Create(Valid, BannerSize.SmartBanner, true, "", false);
        _plugin.HideBanner();

        Assert.Same(held, _plugin.Instance);
        Assert.Equal(["Ads#1.create", "Ads#1.HideBanner"], _ads.Network.Calls);
        Assert.Equal(2, _ads.ErrorLines.Length);
        Assert.EndsWith("no fill today", _ads.ErrorLines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_network_every_create_fails()
    {
        // Built by hand because PluginObject would also set a network; the error output is still
        // needed to read the reason.
        var bare = _ads.World.CreateObject("Bare").AddBehaviour<AdvertisingPlugin>(p => p.ErrorOutput = _ads.Errors);
        bare.Create(Valid, BannerSize.SmartBanner, false, "", false);
        bare.ShowBanner();

        Assert.Null(bare.Instance);
        Assert.Contains("no ad network", Assert.Single(_ads.ErrorLines), StringComparison.Ordinal);
    }

    public static TheoryData<AdNotification> Notifications => new(Enum.GetValues<AdNotification>());

    [Theory]
    [MemberData(nameof(Notifications))]
    public void Each_notification_raises_its_own_event_once_per_addition_with_the_raising_plugin_as_sender(AdNotification notification)
    {
        var heard = new List<(string Event, object? Sender)>();
        // Each handler records the name of its own notification, so an event raised for the wrong
        // notification shows up in the list.
        var handlers = Enum.GetValues<AdNotification>().ToDictionary(n => n, n => (EventHandler)((s, _) => heard.Add((n.ToString(), s))));
        Subscribe(handlers);
        // This second addition of the same handler makes InterstitialLoaded heard twice, while the
        // others are heard once.
        AdvertisingPlugin.InterstitialLoaded += handlers[AdNotification.InterstitialLoaded];
        var other = _ads.PluginObject(_ads.World, "Other").GetBehaviour<AdvertisingPlugin>()!;

        other.Raise(notification);

        var times = notification == AdNotification.InterstitialLoaded ? 2 : 1;
        Assert.Equal(Enumerable.Repeat((notification.ToString(), (object?)other), times), heard);
    }

    [Fact]
    public void Removing_a_handler_takes_out_one_addition_of_an_equal_handler()
    {
        // Two additions less one removal leave one handler, so the first raise counts 1. After the
        // second removal the next raise adds nothing, and the total stays 1.
        var runs = 0;
        void Count(object? sender, EventArgs args) => runs++;
        AdvertisingPlugin.InterstitialClosed += Count;
        AdvertisingPlugin.InterstitialClosed += Count;
        AdvertisingPlugin.InterstitialClosed -= Count;

        _plugin.Raise(AdNotification.InterstitialClosed);
        AdvertisingPlugin.InterstitialClosed -= Count;
        _plugin.Raise(AdNotification.InterstitialClosed);

        Assert.Equal(1, runs);
    }

    private static void CallAll(AdvertisingPlugin plugin)
    {
        plugin.RequestBanner();
        plugin.ShowBanner();
        plugin.HideBanner();
        plugin.RequestInterstitial();
        plugin.ShowInterstitial();
    }

    /// <summary>
    /// Must name every value of AdNotification: one left out here is never heard, and its row of
    /// the theory fails with an empty list.
    /// </summary>
    private static void Subscribe(Dictionary<AdNotification, EventHandler> h)
    {
        AdvertisingPlugin.InterstitialLoaded += h[AdNotification.InterstitialLoaded];
        AdvertisingPlugin.InterstitialClosed += h[AdNotification.InterstitialClosed];
        AdvertisingPlugin.InterstitialFailedToLoad += h[AdNotification.InterstitialFailedToLoad];
        AdvertisingPlugin.InterstitialOpened += h[AdNotification.InterstitialOpened];
        AdvertisingPlugin.InterstitialLeftApplication += h[AdNotification.InterstitialLeftApplication];
        AdvertisingPlugin.BannerLoaded += h[AdNotification.BannerLoaded];
        AdvertisingPlugin.BannerClosed += h[AdNotification.BannerClosed];
        AdvertisingPlugin.BannerFailedToLoad += h[AdNotification.BannerFailedToLoad];
        AdvertisingPlugin.BannerOpened += h[AdNotification.BannerOpened];
        AdvertisingPlugin.BannerLeftApplication += h[AdNotification.BannerLeftApplication];
    }
}
