using Lexiquill.Engine.Scene;
using Lexiquill.Menu;

namespace Lexiquill.Ads;

/// <summary>The two ad controllers that <see cref="AdScene.Build"/> made, for the quiz scene's controls to call.</summary>
/// <param name="Banner">The banner placement.</param>
/// <param name="Menu">The interstitial placement: its <c>addNumberClick</c> and <c>showInterstitial</c> are for the controls.</param>
public sealed record AdControllers(Banner Banner, testGPGMenu Menu)
{
    /// <summary>Draws both placements' house ads in <paramref name="art"/> (the theme's), from the next frame.</summary>
    public void Paint(AdArt art)
    {
        Banner.Owner.GetBehaviour<AdvertisingPlugin>()?.Paint(art);
        Menu.Owner.GetBehaviour<AdvertisingPlugin>()?.Paint(art);
    }
}

/// <summary>Builds the ad placements for the start-up scene.</summary>
public static class AdScene
{
    /// <summary>The layer of the banner placement's object, above the game, its dim overlay and its screens, under a question's dim.</summary>
    public const int BannerLayer = 90;

    /// <summary>The layer of the interstitial placement's object: its full-screen ad covers the banner too.</summary>
    public const int InterstitialLayer = 101;

    /// <summary>
    /// Makes two root objects, each with an advertising plugin and one ad controller: "BannerAds" with
    /// <see cref="Banner"/> and "MenuAds" with <see cref="testGPGMenu"/>. Both controllers keep their
    /// objects alive, so build this once, in a scene that is never reloaded.
    /// </summary>
    public static AdControllers Build(World world, AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        var storePage = StorePage.AddressOn(settings.StoreHost);
        IAdNetwork network = settings.NoAds ? new AdsOffNetwork() : settings.Network ?? new HouseAdNetwork();
        var errors = settings.ErrorOutput ?? Console.Error;

        var bannerObject = PluginObject(world, "BannerAds", BannerLayer, network, storePage, errors);
        var banner = bannerObject.AddBehaviour<Banner>(b => b.adUnitId = settings.BannerUnitId ?? AdUnits.AD_UNIT_ID);

        var menuObject = PluginObject(world, "MenuAds", InterstitialLayer, network, storePage, errors);
        var menu = menuObject.AddBehaviour<testGPGMenu>(m =>
        {
            m.adUnitId = settings.BannerUnitId ?? AdUnits.AD_UNIT_ID;
            m.interstitialId = settings.InterstitialUnitId ?? AdUnits.INTERSTITIAL_ID;
        });

        return new AdControllers(banner, menu);
    }

    private static SceneObject PluginObject(World world, string name, int layer, IAdNetwork network, string storePage, TextWriter errors)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.AddBehaviour<AdvertisingPlugin>(p =>
        {
            p.Network = network;
            p.StorePageAddress = storePage;
            p.ErrorOutput = errors;
        });
        return obj;
    }
}
