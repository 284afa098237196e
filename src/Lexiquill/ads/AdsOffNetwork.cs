using System.Diagnostics.CodeAnalysis;

namespace Lexiquill.Ads;

/// <summary>The network of a run without ads: every create fails, and the game runs on without them.</summary>
public sealed class AdsOffNetwork : IAdNetwork
{
    /// <inheritdoc/>
    public bool TryCreate(
        AdvertisingPlugin plugin,
        AdUnitSettings settings,
        [NotNullWhen(true)] out IAdInstance? instance,
        [NotNullWhen(false)] out string? failure)
    {
        instance = null;
        failure = "ads are switched off for this run (--no-ads)";
        return false;
    }
}
