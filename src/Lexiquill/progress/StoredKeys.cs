using System.Globalization;

namespace Lexiquill.Progress;

/// <summary>The keys the game keeps in the preference store.</summary>
internal static class StoredKeys
{
    /// <summary>The sound setting: 1 on, 0 off.</summary>
    public const string Volume = "volume";

    /// <summary>1 once the first-run defaults have been written.</summary>
    public const string FirstPlay = "firstPlay";

    private const string SolvedPrefix = "spScore";

    // Every question reads the key of every entry; building each key text once keeps that read free of
    // allocations. Indices past the table are still served, just built afresh.
    private static readonly string[] SolvedKeys = BuildSolvedKeys(512);

    /// <summary>The key of entry <paramref name="index"/>'s solved mark: "spScore" and the index in decimal.</summary>
    public static string SpScore(int index) =>
        (uint)index < (uint)SolvedKeys.Length ? SolvedKeys[index] : SolvedPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every key the game writes for its word list: what a damaged store's salvage looks up one by one.</summary>
    public static IEnumerable<string> All => [Volume, FirstPlay, .. SolvedKeys];

    /// <summary>
    /// True for a key of a form the game writes: "volume", "firstPlay", or "spScore" and an index in
    /// plain decimal (no sign, no leading zeros). A damaged store keeps only rows with such keys.
    /// </summary>
    public static bool IsKnown(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is Volume or FirstPlay)
        {
            return true;
        }

        var digits = key.AsSpan();
        if (!digits.StartsWith(SolvedPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        digits = digits[SolvedPrefix.Length..];
        return digits.Length > 0 && (digits.Length == 1 || digits[0] != '0') &&
               int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    private static string[] BuildSolvedKeys(int count)
    {
        var keys = new string[count];
        for (var i = 0; i < count; i++)
        {
            keys[i] = SolvedPrefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return keys;
    }
}
