using System.Diagnostics.CodeAnalysis;

namespace Lexiquill.Ads;

/// <summary>Where a plugin's ads come from: it makes the instance that does the plugin's ad work.</summary>
public interface IAdNetwork
{
    /// <summary>
    /// Makes a new instance with <paramref name="settings"/> for <paramref name="plugin"/>, or says in one
    /// line why it cannot. The unit identifiers have been checked already.
    /// </summary>
    bool TryCreate(
        AdvertisingPlugin plugin,
        AdUnitSettings settings,
        [NotNullWhen(true)] out IAdInstance? instance,
        [NotNullWhen(false)] out string? failure);
}
