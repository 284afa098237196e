namespace Lexiquill.Ads;

/// <summary>
/// The ad unit identifiers compiled into the game, and the form every unit identifier has: "ca-app-pub-",
/// the 16-digit publisher number, a slash and the 10-digit unit number, 38 characters in all.
/// </summary>
public static class AdUnits
{
    /// <summary>The banner unit: the network's published sample banner unit, which serves test ads only.</summary>
    public const string AD_UNIT_ID = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>The interstitial unit: the network's published sample interstitial unit, of the same publisher.</summary>
    public const string INTERSTITIAL_ID = "ca-app-pub-3940256099942544/1033173712";

    /// <summary>The length of every unit identifier.</summary>
    public const int Length = 38;

    private const string Prefix = "ca-app-pub-";
    private const int PublisherDigits = 16;

    /// <summary>True when <paramref name="id"/> is a unit identifier of the published form.</summary>
    public static bool IsPublishedForm(string? id)
    {
        if (id is not { Length: Length } || !id.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = id.AsSpan(Prefix.Length);
        return rest[PublisherDigits] == '/' && AllDigits(rest[..PublisherDigits]) && AllDigits(rest[(PublisherDigits + 1)..]);
    }

    /// <summary>The publisher number of a unit identifier of the published form.</summary>
    public static string Publisher(string id) =>
        IsPublishedForm(id)
            ? id.Substring(Prefix.Length, PublisherDigits)
            : throw new ArgumentException($"'{id}' is not an ad unit identifier", nameof(id));

    // ASCII digits only: char.IsDigit would also take the digits of other scripts.
    private static bool AllDigits(ReadOnlySpan<char> text) => !text.ContainsAnyExceptInRange('0', '9');
}
