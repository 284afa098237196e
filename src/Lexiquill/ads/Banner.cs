using Lexiquill.Engine.Scene;

namespace Lexiquill.Ads;

/// <summary>
/// The banner placement: from start-up, a banner at the bottom of the screen through the advertising
/// plugin on its own object. Its object survives scene loads.
/// </summary>
public sealed class Banner : Behaviour
{
    /// <summary>Read once, at the end of the start step: true shows the banner and then becomes false.</summary>
    public bool hidden = true;

    /// <summary>The banner unit the start step creates with: <see cref="AdUnits.AD_UNIT_ID"/> unless a setting names another.</summary>
    public string adUnitId = AdUnits.AD_UNIT_ID;

    private AdvertisingPlugin? admob;

    /// <summary>Keeps the object alive across scene loads.</summary>
    protected override void AtCreation() => World.KeepAlive(Owner);

    /// <summary>Creates the plugin for a bottom banner, requests a banner, hides it and, while <see cref="hidden"/> is true, shows it.</summary>
    protected override void StartStep()
    {
        admob = Owner.GetBehaviour<AdvertisingPlugin>();
        admob?.Create(adUnitId, BannerSize.SmartBanner, false, "", false);
        admob?.RequestBanner();
        admob?.HideBanner();
        if (hidden)
        {
            admob?.ShowBanner();
            hidden = false;
        }
    }
}
