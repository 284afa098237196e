using Lexiquill.Ads;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// Sits on the dim overlay that goes up with a requested ad: while the overlay shows, an ad that fails
/// to load takes it down again, so the screen is never left dimmed and unusable.
/// </summary>
internal sealed class DimGuard : Behaviour
{
    /// <inheritdoc/>
    protected override void WhenEnabled() => AdvertisingPlugin.InterstitialFailedToLoad += Lift;

    /// <inheritdoc/>
    protected override void WhenDisabled() => AdvertisingPlugin.InterstitialFailedToLoad -= Lift;

    private void Lift(object? sender, EventArgs e) => Owner.SetActive(false);
}
