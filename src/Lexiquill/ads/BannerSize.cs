namespace Lexiquill.Ads;

/// <summary>The size of a banner ad.</summary>
public enum BannerSize
{
    /// <summary>As wide as the screen, 80 design pixels tall: the size the game's banners use.</summary>
    SmartBanner,

    /// <summary>A fixed strip of 400 by 64 design pixels, centred.</summary>
    Standard,
}
