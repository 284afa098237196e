using System.Diagnostics.CodeAnalysis;

namespace Lexiquill.Ads;

/// <summary>
/// The desktop stand-in for an ad network: it serves the game's own house ads, drawn locally. Nothing is
/// fetched, sent or tracked. A request loads after <see cref="LoadDelaySeconds"/> of the engine's clock; an
/// interstitial request of an instance made without an interstitial unit gets no ad.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>The load delay unless told otherwise.</summary>
    public const double DefaultLoadDelaySeconds = 0.5;

    public HouseAdNetwork(double loadDelaySeconds = DefaultLoadDelaySeconds)
    {
        if (!double.IsFinite(loadDelaySeconds) || loadDelaySeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(loadDelaySeconds), loadDelaySeconds, "a load delay is a finite, non-negative time");
        }

        LoadDelaySeconds = loadDelaySeconds;
    }

    /// <summary>Seconds of the engine's clock from a request to its ad; at least one frame always passes.</summary>
    public double LoadDelaySeconds { get; }

    /// <inheritdoc/>
    public bool TryCreate(
        AdvertisingPlugin plugin,
        AdUnitSettings settings,
        [NotNullWhen(true)] out IAdInstance? instance,
        [NotNullWhen(false)] out string? failure)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        instance = new HouseAdInstance(plugin, settings, LoadDelaySeconds);
        failure = null;
        return true;
    }
}
