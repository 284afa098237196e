/*
 * Runs the start-up scene's banner and menu ads against a network whose loads take time, and
 * checks what is shown, where presses and keys go, and which notifications are logged. A press of
 * Support or the twentieth answer starts an interstitial load, and the ad comes up when that load
 * ends. Tests therefore alternate clicks with waits, and those that need an ad on screen begin
 * with ShowAd. The second class covers running with ads turned off and with unit ids taken from
 * settings.
 */
using Lexiquill.Ads;
using Lexiquill.Engine.Input;

namespace Lexiquill.Tests.Ads;

/// <summary>The house ads of the desktop stand-in, as the start-up scene builds them, over a stand-in quiz.</summary>
[Collection(AdWorld.Collection)]
public sealed class HouseAdTests : IDisposable
{
    /// <summary>
    /// Four frames of AdWorld.Frame (4 × 0.125 s), so a load ends exactly on the fourth frame after
    /// its request.
    /// </summary>
    private const double Delay = 0.5;
    private const string StorePage = "https://store.example.test/store/apps/details?id=com.Marrowfen.Lexiquill";

    private readonly AdWorld _ads = new AdWorld(new AdSettings { Network = new HouseAdNetwork(Delay), StoreHost = "store.example.test" }).Start();

    public void Dispose() => _ads.Dispose();

    private bool AdUp => _ads.Shown("MenuAds/Interstitial");

    [Fact]
    public void The_banner_shows_at_the_bottom_across_the_screen_once_loaded_and_the_menus_own_banner_never_shows()
    {
        Assert.False(_ads.Shown("BannerAds/BannerStrip"));

        // The banner was requested in the first frame, which Start runs at time zero, so one delay
        // is enough for it to load.
        _ads.Wait(Delay);

        Assert.True(_ads.Shown("BannerAds/BannerStrip"));
        Assert.Equal(new Rect(0, 880, 540, 80), _ads.Object("BannerAds/BannerStrip").Rect);
        Assert.False(_ads.Shown("MenuAds/BannerStrip"));

        // The menu's hide acts on the plugin of its own object, so the strip under BannerAds must
        // stay.
        _ads.Menu.bannerHide();
        _ads.Host.Step();
        Assert.True(_ads.Shown("BannerAds/BannerStrip"));
    }

    [Fact]
    public void A_support_press_shows_the_interstitial_once_loaded_and_closing_it_hides_black()
    {
        _ads.Host.Click("Support");
        Assert.True(_ads.Shown("Dim"));
        Assert.False(AdUp);

        // Three of the four frames, 0.375 s, pass with the ad still loading; the fourth brings it
        // up.
        _ads.Wait(Delay - AdWorld.Frame);
        Assert.False(AdUp);
        _ads.Wait(AdWorld.Frame);
        Assert.True(AdUp);
        Assert.Equal(["InterstitialOpened"], _ads.Log);

        Assert.Equal(_ads.Object("MenuAds/Interstitial/Close"), _ads.Host.Click("MenuAds/Interstitial/Close"));

        Assert.False(AdUp);
        Assert.False(_ads.Shown("Dim"));
        Assert.Equal(["InterstitialOpened", "InterstitialClosed"], _ads.Log);
    }

    [Fact]
    public void The_twentieth_answer_brings_the_interstitial()
    {
        for (var i = 0; i < 19; i++)
        {
            _ads.Host.Click("Answer");
        }

        // Twice the delay leaves time for a load wrongly started by one of the first 19 answers to
        // finish and show.
        _ads.Wait(Delay * 2);
        Assert.False(AdUp);

        _ads.Host.Click("Answer");
        _ads.Wait(Delay);

        Assert.True(AdUp);
        Assert.Equal(20, _ads.Answers);
    }

    [Fact]
    public void While_the_interstitial_is_up_it_takes_every_press()
    {
        ShowAd();

        foreach (var name in new[] { "Answer", "Answer2", "Mute", "Support", "Quit", "BannerAds/BannerStrip" })
        {
            // Click returns the object that took the press. It is the ad itself for each control
            // beneath it, Quit and the banner included.
            Assert.Equal(_ads.Object("MenuAds/Interstitial"), _ads.Host.Click(name));
        }

        Assert.True(AdUp);
        Assert.Equal(0, _ads.Answers);
        Assert.False(_ads.Muted);
        Assert.Empty(_ads.Host.Platform.OpenedAddresses);
    }

    [Theory]
    [InlineData(Key.One)]
    [InlineData(Key.Two)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    [InlineData(Key.M)]
    public void While_the_interstitial_is_up_the_games_keys_reach_neither_the_game_nor_the_ads_controls(Key key)
    {
        ShowAd();

        _ads.Host.PressKey(key);

        Assert.True(AdUp);
        Assert.Equal(0, _ads.Answers);
        Assert.False(_ads.Muted);
        Assert.Empty(_ads.Host.Platform.OpenedAddresses);
    }

    [Fact]
    public void Escape_closes_the_interstitial_without_quitting_and_quits_once_it_is_gone()
    {
        ShowAd();

        // Escape is also bound to Quit, so one press must do only one thing: the first closes the
        // ad, the second reaches the game.
        _ads.Host.PressKey(Key.Escape);

        Assert.False(AdUp);
        Assert.False(_ads.World.QuitRequested);
        Assert.Equal(["InterstitialOpened", "InterstitialClosed"], _ads.Log);

        _ads.Host.PressKey(Key.Escape);
        Assert.True(_ads.World.QuitRequested);
    }

    [Fact]
    public void The_link_opens_the_store_page_and_the_ad_stays_up_until_closed()
    {
        ShowAd();

        _ads.Host.Click("MenuAds/Interstitial/Link");

        Assert.Equal([StorePage], _ads.Host.Platform.OpenedAddresses);
        Assert.Equal(["InterstitialOpened", "InterstitialLeftApplication"], _ads.Log);
        Assert.True(AdUp);
    }

    [Fact]
    public void The_banner_opens_the_store_page_when_clicked()
    {
        var heard = 0;
        // The event is class-wide, so the handler is added without reaching for the banner's
        // plugin; disposing the world removes it.
        AdvertisingPlugin.BannerLeftApplication += (_, _) => heard++;
        _ads.Wait(Delay);

        _ads.Host.Click("BannerAds/BannerStrip");

        Assert.Equal([StorePage], _ads.Host.Platform.OpenedAddresses);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_show_while_nothing_is_loaded_does_nothing_and_a_later_request_drops_an_unshown_ad()
    {
        var plugin = _ads.PluginOf("MenuAds");
        plugin.ShowInterstitial();
        _ads.Wait(Delay);
        Assert.False(AdUp);

        _ads.Menu.Enabled = false;
        plugin.RequestInterstitial();
        _ads.Wait(Delay);
        // The first request has loaded by now. This second one discards that ad and starts a new
        // load, so the show that follows at once finds nothing ready.
        plugin.RequestInterstitial();
        plugin.ShowInterstitial();
        _ads.Host.Step();

        Assert.False(AdUp);
        Assert.Empty(_ads.Log);
    }

    [Fact]
    public void A_request_without_an_interstitial_unit_gets_no_ad_and_fails_to_load()
    {
        // BannerAds was created with an empty interstitial unit, so its request can only end in a
        // failure.
        _ads.PluginOf("BannerAds").RequestInterstitial();
        _ads.Wait(Delay);

        Assert.Equal(["InterstitialFailedToLoad"], _ads.Log);
        Assert.False(_ads.Shown("BannerAds/Interstitial"));
    }

    [Fact]
    public void A_load_with_no_delay_still_ends_in_a_later_frame_and_asks_the_host_for_it()
    {
        using var ads = new AdWorld(new AdSettings { Network = new HouseAdNetwork(0) }).Start();
        ads.Host.Click("Support");
        Assert.False(ads.Shown("MenuAds/Interstitial"));
        // The load does not finish inside the press, even with no delay. A wake time equal to the
        // current time asks for a frame at once, and a step of zero length then completes it.
        Assert.Equal(ads.World.Time, ads.World.NextWakeTime());

        ads.Host.Step(0);

        Assert.True(ads.Shown("MenuAds/Interstitial"));
    }

    [Fact]
    public void The_interstitial_fades_in_taking_presses_from_its_first_frame_and_asks_for_frames_only_while_it_fades()
    {
        // Lets the banner finish loading first, so that its load does not account for any of the
        // wake times checked below.
        _ads.Wait(Delay);
        _ads.Host.Click("Support");
        _ads.Wait(Delay);
        var ad = _ads.Object("MenuAds/Interstitial");
        Assert.True(AdUp);
        Assert.Equal(0, ad.Opacity);
        Assert.Equal(ad, _ads.World.PressTargetAt(_ads.Object("Answer").Rect.Centre));

        var seen = new List<float>();
        // The limit of 60 frames ends the loop if the fade never completes; the count check below
        // then fails.
        while (ad.Opacity < 1 && seen.Count < 60)
        {
            // Each frame of the fade asks for the next one at once.
            Assert.Equal(_ads.World.Time, _ads.World.NextWakeTime());
            _ads.Host.Step(1.0 / 60);
            seen.Add(ad.Opacity);
        }

        // Eight to ten steps of 1/60 s mean a fade of roughly 0.13 to 0.17 s.
        Assert.InRange(seen.Count, 8, 10);
        // Comparing with a sorted copy shows that the opacity never drops on the way up.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1, ad.Opacity);
        _ads.Host.Step(1.0 / 60);
        Assert.Null(_ads.World.NextWakeTime());

        // Shown again, the next ad fades in from nothing once more.
        _ads.Host.PressKey(Key.Escape);
        // Closing leaves the opacity at 1, so the 0 seen at the end must come from showing the ad
        // again.
        Assert.Equal(1, ad.Opacity);
        _ads.Host.Click("Support");
        _ads.Wait(Delay);
        Assert.True(AdUp);
        Assert.Equal(0, ad.Opacity);
    }

    [Fact]
    public void The_ads_follow_the_screen_into_landscape_and_back_moving_the_same_objects()
    {
        _ads.World.Spaces = new DesignSpaces(new(540, 960), 720);
        ShowAd();
        var strip = _ads.Object("BannerAds/BannerStrip");
        var ad = _ads.Object("MenuAds/Interstitial");
        var link = _ads.Object("MenuAds/Interstitial/Link");
        var objects = _ads.World.DrawOrder().ToList();

        _ads.Host.Resize(1000, 600);

        // A 1000 by 600 window at a design height of 720 gives a width of 1000 × 720 / 600 = 1200.
        // The strip, 80 high, then starts at 720 - 80 = 640.
        Assert.Equal(new Rect(0, 0, 1200, 720), ad.Rect);
        Assert.Equal(new Rect(0, 640, 1200, 80), strip.Rect);
        // The link stays off the right-hand side, where the answers are in landscape.
        Assert.InRange(link.Rect.Right, 0, 1200 * 0.55f);
        Assert.All(ad.Children, c => Assert.True(c.Rect.X >= 0 && c.Rect.Bottom <= 720 && c.Rect.Right <= 1200, $"{c.Name} at {c.Rect}"));

        _ads.Host.Resize(540, 960);

        Assert.Equal(new Rect(0, 0, 540, 960), ad.Rect);
        Assert.Equal(new Rect(0, 880, 540, 80), strip.Rect);
        Assert.Equal(new Rect(90, 552, 360, 80), link.Rect);
        // The same objects in the same order show that the ads were moved and not rebuilt.
        Assert.Equal(objects, _ads.World.DrawOrder());
    }

    [Fact]
    public void The_interstitial_covers_the_banner_and_the_dim_overlay()
    {
        ShowAd();
        var order = _ads.World.DrawOrder();

        Assert.True(order.ToList().IndexOf(_ads.Object("MenuAds/Interstitial")) > order.ToList().IndexOf(_ads.Object("BannerAds/BannerStrip")));
        // The point (270, 920) lies within the banner strip, which spans 880 to 960, and the
        // Support press in ShowAd has raised the dim overlay too.
        Assert.Equal(_ads.Object("MenuAds/Interstitial"), _ads.World.PressTargetAt(new(270, 920)));
    }

    /// <summary>
    /// The first wait completes the banner's load, the press requests the interstitial and the
    /// second wait completes that. On return the ad has only just appeared and its fade has yet to
    /// run, but it already takes presses.
    /// </summary>
    private void ShowAd()
    {
        _ads.Wait(Delay);
        _ads.Host.Click("Support");
        _ads.Wait(Delay);
        Assert.True(AdUp);
    }
}

[Collection(AdWorld.Collection)]
public sealed class NoAdsTests
{
    [Fact]
    public void Without_ads_every_create_fails_in_one_line_and_the_game_runs_on_without_them()
    {
        using var ads = new AdWorld(new AdSettings { NoAds = true }).Start();

        // Twenty answers would bring the interstitial if there were ads, and the two seconds after
        // them would let it load.
        for (var i = 0; i < 20; i++)
        {
            ads.Host.Click("Answer");
        }

        ads.Host.Advance(2);
        ads.Host.PressKey(Key.Escape);

        // One line for each of the two objects that call create, the banner's and the menu's; the
        // twenty answers add none.
        Assert.Equal(2, ads.ErrorLines.Length);
        Assert.All(ads.ErrorLines, line => Assert.Contains("--no-ads", line, StringComparison.Ordinal));
        Assert.All(ads.World.DrawOrder().Where(o => o.Name.Contains("Ads/", StringComparison.Ordinal)), o => Assert.False(o.ActiveInHierarchy, o.Name));
        Assert.Empty(ads.Network.Calls);
        Assert.Equal(20, ads.Answers);
        Assert.True(ads.World.QuitRequested);
    }

    [Fact]
    public void A_unit_id_from_a_setting_replaces_the_compiled_in_one_and_a_malformed_one_turns_that_placement_off()
    {
        const string Mine = "ca-app-pub-1111111111111111/2222222222";
        using var ads = new AdWorld(new AdSettings { BannerUnitId = Mine, InterstitialUnitId = "ca-app-pub-1/2" }).Start();

        // Only the banner's create reaches the network. The malformed interstitial id is reported
        // and does not fall back to the compiled-in one.
        Assert.Equal(new AdUnitSettings(Mine, BannerSize.SmartBanner, false, "", false), Assert.Single(ads.Network.Created));
        Assert.Contains("interstitial unit id 'ca-app-pub-1/2'", Assert.Single(ads.ErrorLines), StringComparison.Ordinal);
        Assert.Null(ads.PluginOf("MenuAds").Instance);
    }
}
