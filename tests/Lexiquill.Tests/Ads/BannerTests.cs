/*
 * Checks the Banner behaviour's start step, which runs in the first frame of AdWorld.Start, by the
 * calls it makes on the plugin of its own object. The last test uses the default start-up scene
 * and real load delays to see that the banner outlives scene loads.
 */
using Lexiquill.Ads;

namespace Lexiquill.Tests.Ads;

[Collection(AdWorld.Collection)]
public sealed class BannerTests
{
    [Theory]
    [InlineData(true, new[] { "create", "RequestBanner", "HideBanner", "ShowBanner" })]
    [InlineData(false, new[] { "create", "RequestBanner", "HideBanner" })]
    public void The_start_step_creates_for_a_bottom_banner_requests_hides_and_shows_only_while_hidden_is_true(bool hidden, string[] calls)
    {
        using var ads = new AdWorld(startup: (a, w) => a.PluginObject(w, "Ads").AddBehaviour<Banner>(b => b.hidden = hidden)).Start();

        Assert.Equal(calls, ads.Network.CallsOf("Ads"));
        // The banner's create carries an empty interstitial unit, so this plugin can only serve
        // banners.
        Assert.Equal(new AdUnitSettings(AdUnits.AD_UNIT_ID, BannerSize.SmartBanner, false, "", false), Assert.Single(ads.Network.Created));
        Assert.False(ads.Object("Ads").GetBehaviour<Banner>()!.hidden);
    }

    [Fact]
    public void Without_a_plugin_on_its_object_it_calls_nothing_and_still_clears_hidden()
    {
        Banner banner = null!;
        using var ads = new AdWorld(startup: (_, w) => banner = w.CreateObject("Ads").AddBehaviour<Banner>());
        ads.Start();

        Assert.Empty(ads.Network.Calls);
        Assert.False(banner.hidden);
    }

    [Fact]
    public void It_keeps_its_object_and_its_banner_through_reloads_of_the_quiz_scene()
    {
        using var ads = new AdWorld(new AdSettings { Network = new HouseAdNetwork(0.5) }).Start();
        ads.Wait(0.5);
        var banner = ads.Banner;

        // A scene load is only asked for here and is carried out in the following step. Two rounds
        // would reveal a second BannerAds root or a lost strip.
        ads.World.LoadScene(1);
        ads.Host.Step();
        ads.World.LoadScene(1);
        ads.Host.Step();

        Assert.Same(banner, ads.Object("BannerAds").GetBehaviour<Banner>());
        Assert.Single(ads.World.Roots, r => r.Name == "BannerAds");
        Assert.True(ads.Shown("BannerAds/BannerStrip"));
        Assert.Empty(ads.ErrorLines);
    }
}
