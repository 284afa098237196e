/*
 * Drives the menu's ad controller in a started AdWorld, by calling its methods, clicking, or
 * raising notifications on a plugin, and compares what comes out with exact expected lists. Plugin
 * calls come from the recording network, handler runs from the world's log, and the dimming from
 * the active state of a tagged object. Starting the world normally runs the start step, so
 * expected call lists begin with "create". Tests that need another scene build a second world with
 * its own startup callback and dispose it themselves.
 */
using Lexiquill.Ads;

namespace Lexiquill.Tests.Ads;

/// <summary><see cref="testGPGMenu"/> on the recording network, beside <see cref="Banner"/> on its own object.</summary>
[Collection(AdWorld.Collection)]
public sealed class InterstitialPlacementTests : IDisposable
{
    /// <summary>
    /// The calls one show leaves on a plugin. The request must come first, since the lists this is
    /// spread into are compared in order.
    /// </summary>
    private static readonly string[] OneShow = ["RequestInterstitial", "ShowInterstitial"];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so counts, log entries and
    /// recorded calls never carry over from one case to the next.
    /// </summary>
    private readonly AdWorld _ads = new AdWorld().Start();

    public void Dispose() => _ads.Dispose();

    /// <summary>
    /// Filtered anew at each read, so it holds the calls recorded up to that moment, with the
    /// "object#n." part cut off.
    /// </summary>
    private IEnumerable<string> MenuCalls => _ads.Network.CallsOf("MenuAds");

    private AdvertisingPlugin MenuPlugin => _ads.PluginOf("MenuAds");

    [Fact]
    public void The_start_step_only_creates_for_a_top_banner_with_both_units()
    {
        Assert.Equal(["create"], MenuCalls);
        // Created is shared by all plugins of the world, so taking the last entry relies on
        // MenuAds being created after BannerAds.
        Assert.Equal(
            new AdUnitSettings(AdUnits.AD_UNIT_ID, BannerSize.SmartBanner, true, AdUnits.INTERSTITIAL_ID, false),
            _ads.Network.Created[^1]);
    }

    /// <summary>
    /// With 21 calls the twentieth shows and sets the count to 0, and the last one leaves it at 1.
    /// With 40 calls the second show comes only because the first started the count again.
    /// </summary>
    [Theory]
    [InlineData(19, 0, 19)]
    [InlineData(20, 1, 0)]
    [InlineData(21, 1, 1)]
    [InlineData(40, 2, 0)]
    public void Every_twentieth_count_requests_and_shows_an_interstitial_and_starts_the_count_again(int calls, int shows, int count)
    {
        for (var i = 0; i < calls; i++)
        {
            _ads.Menu.addNumberClick();
        }

        Assert.Equal(["create", .. Enumerable.Repeat(OneShow, shows).SelectMany(s => s)], MenuCalls);
        Assert.Equal(count, _ads.Menu.addNumberCOunt);
    }

    /// <summary>
    /// One click adds one: 18 becomes 19 and shows nothing, 19 becomes 20 and shows. 57 becomes 58,
    /// which is no multiple of twenty but still shows, so the limit is "twenty or more"; the count
    /// then drops to 0 and not to a remainder.
    /// </summary>
    [Theory]
    [InlineData(18, false, 19)]
    [InlineData(19, true, 0)]
    [InlineData(57, true, 0)]
    public void A_count_set_in_the_scene_is_counted_on_from(int fromScene, bool shows, int count)
    {
        // The count is set while the behaviour is being added, before its start step, so the test
        // also holds that starting leaves the value alone.
        using var ads = new AdWorld(startup: (a, w) =>
            a.PluginObject(w, "MenuAds").AddBehaviour<testGPGMenu>(m => m.addNumberCOunt = fromScene)).Start();

        ads.Host.Click("Answer");

        Assert.Equal(1, ads.Answers);
        Assert.Equal(shows ? ["create", .. OneShow] : ["create"], ads.Network.CallsOf("MenuAds"));
        Assert.Equal(count, ads.Object("MenuAds").GetBehaviour<testGPGMenu>()!.addNumberCOunt);
    }

    [Fact]
    public void Show_interstitial_requests_then_asks_at_once_and_request_inter_does_nothing()
    {
        // Both methods are called, yet only one request is recorded: it comes from
        // showInterstitial, which doesn't wait for a loaded notification before it asks to show.
        _ads.Menu.requestInter();
        _ads.Menu.showInterstitial();

        Assert.Equal(["create", .. OneShow], MenuCalls);
        Assert.Equal(0, _ads.Menu.addNumberCOunt);
    }

    [Fact]
    public void A_loaded_notification_without_a_request_asks_every_subscribed_controllers_plugin_to_show()
    {
        using var ads = new AdWorld(startup: (a, w) =>
        {
            a.PluginObject(w, "First").AddBehaviour<testGPGMenu>();
            a.PluginObject(w, "Second").AddBehaviour<testGPGMenu>();
        }).Start();

        // Raised on one plugin only, yet both controllers react, each through its own plugin. No
        // request appears in either list, because the loaded handler only shows.
        ads.PluginOf("Second").Raise(AdNotification.InterstitialLoaded);

        Assert.Equal(["create", "ShowInterstitial"], ads.Network.CallsOf("First"));
        Assert.Equal(["create", "ShowInterstitial"], ads.Network.CallsOf("Second"));
    }

    [Fact]
    public void A_loaded_notification_before_the_start_step_shows_nothing()
    {
        using var ads = new AdWorld().Start(step: false);

        // The order matters: the notification precedes the step that creates the instance, and the
        // step afterwards proves that it is dropped and not kept for later.
        ads.PluginOf("MenuAds").Raise(AdNotification.InterstitialLoaded);
        ads.Host.Step();

        Assert.Equal(["create"], ads.Network.CallsOf("MenuAds"));
    }

    [Fact]
    public void A_disabled_controller_still_handles_closed_and_logs_but_no_longer_shows_on_loaded()
    {
        _ads.Menu.Enabled = false;

        RaiseEachInterstitialNotification();

        // The hidden "Dim" and the four log entries prove that those handlers outlive the
        // disabling; the call list without a show proves that the loaded handler doesn't.
        Assert.Equal(["InterstitialClosed", "InterstitialFailedToLoad", "InterstitialLeftApplication", "InterstitialOpened"], _ads.Log);
        Assert.False(_ads.Object("Dim").ActiveSelf);
        Assert.Equal(["create"], MenuCalls);
    }

    /// <summary>
    /// Enabling subscribes the handlers again, while disabling takes away only the loaded one.
    /// After one round trip the other four are therefore subscribed twice and the loaded one once,
    /// whether the behaviour's switch or its object was toggled.
    /// </summary>
    [Theory]
    [InlineData("switch")]
    [InlineData("object")]
    public void After_a_disable_and_an_enable_each_handler_runs_twice_except_loaded_which_shows_once(string how)
    {
        Action<bool> enable = how == "switch" ? on => _ads.Menu.Enabled = on : on => _ads.Object("MenuAds").SetActive(on);
        enable(false);
        enable(true);

        RaiseEachInterstitialNotification();

        Assert.Equal(
            [
                "InterstitialClosed", "InterstitialClosed",
                "InterstitialFailedToLoad", "InterstitialFailedToLoad",
                "InterstitialLeftApplication", "InterstitialLeftApplication",
                "InterstitialOpened", "InterstitialOpened",
            ],
            _ads.Log);
        Assert.Equal(["create", "ShowInterstitial"], MenuCalls);
    }

    /// <summary>
    /// Three raises give two log entries: the first hides "Dim", the second finds no object tagged
    /// "black" and logs nothing, the third finds "Dim2", which didn't exist when the controller
    /// started.
    /// </summary>
    [Fact]
    public void The_closed_handler_looks_for_black_anew_each_time_and_without_one_hides_and_logs_nothing()
    {
        var first = _ads.Object("Dim");
        first.SetActive(true);
        MenuPlugin.Raise(AdNotification.InterstitialClosed);
        Assert.False(first.ActiveSelf);

        first.Tag = null;
        MenuPlugin.Raise(AdNotification.InterstitialClosed);
        var second = _ads.World.CreateObject("Dim2");
        second.Tag = "black";
        MenuPlugin.Raise(AdNotification.InterstitialClosed);

        Assert.False(second.ActiveSelf);
        Assert.Equal(["InterstitialClosed", "InterstitialClosed"], _ads.Log);
    }

    [Fact]
    public void The_logging_handlers_log_once_per_enabling_of_any_controller()
    {
        using var ads = new AdWorld(startup: (a, w) =>
        {
            a.PluginObject(w, "First").AddBehaviour<testGPGMenu>();
            a.PluginObject(w, "Second").AddBehaviour<testGPGMenu>();
        }).Start();

        // One raise gives two entries, because both controllers are subscribed and each logs for
        // itself.
        ads.PluginOf("First").Raise(AdNotification.InterstitialOpened);

        Assert.Equal(["InterstitialOpened", "InterstitialOpened"], ads.Log);
    }

    [Fact]
    public void Banner_hide_hides_only_the_banner_of_its_own_plugin()
    {
        _ads.Menu.bannerHide();

        Assert.Equal(["create", "HideBanner"], MenuCalls);
        // The HideBanner here belongs to the banner's own start sequence and is followed by
        // ShowBanner; a hide from the menu would stand at the end.
        Assert.Equal(["create", "RequestBanner", "HideBanner", "ShowBanner"], _ads.Network.CallsOf("BannerAds"));
    }

    [Fact]
    public void The_placements_on_one_object_share_its_plugin_and_the_later_create_is_in_force()
    {
        using var ads = new AdWorld(startup: (a, w) =>
        {
            var obj = a.PluginObject(w, "Ads");
            obj.AddBehaviour<Banner>();
            obj.AddBehaviour<testGPGMenu>();
        }).Start();
        var menu = ads.Object("Ads").GetBehaviour<testGPGMenu>()!;

        menu.bannerHide();

        // The number after "#" counts the creates on the object, so "Ads#2" is the instance made
        // by the menu controller. HideBanner landing there shows that the second create replaced
        // the first for later calls.
        Assert.Equal(
            ["Ads#1.create", "Ads#1.RequestBanner", "Ads#1.HideBanner", "Ads#1.ShowBanner", "Ads#2.create", "Ads#2.HideBanner"],
            ads.Network.Calls);
        Assert.True(ads.Network.Created[^1].Top);
    }

    private void RaiseEachInterstitialNotification()
    {
        // Shown first so that finding it hidden afterwards proves the closed handler ran. The
        // array's order is also the order of the log entries the callers expect.
        _ads.Object("Dim").SetActive(true);
        foreach (var notification in new[]
                 {
                     AdNotification.InterstitialClosed, AdNotification.InterstitialFailedToLoad,
                     AdNotification.InterstitialLeftApplication, AdNotification.InterstitialOpened,
                     AdNotification.InterstitialLoaded,
                 })
        {
            MenuPlugin.Raise(notification);
        }
    }
}
