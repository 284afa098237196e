using System.Security.Cryptography;

namespace Lexiquill.Sync;

/// <summary>
/// An installation's name in the sync folder: 16 lowercase hexadecimal digits, drawn at random once and
/// kept in the game's settings. Every file name in the folder is built from an id that passes
/// <see cref="IsValid"/>, so nothing read from the folder can name a path of its own.
/// </summary>
internal static class DeviceId
{
    /// <summary>The number of hexadecimal digits of an id.</summary>
    public const int Length = 16;

    /// <summary>A fresh random id.</summary>
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Length / 2));

    /// <summary>True for exactly <see cref="Length"/> digits 0-9 and a-f.</summary>
    public static bool IsValid(string? id) => id is { Length: Length } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
