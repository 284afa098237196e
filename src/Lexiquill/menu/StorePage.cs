namespace Lexiquill.Menu;

/// <summary>The address of the game's page in the app store.</summary>
internal static class StorePage
{
    /// <summary>The store's web host, used unless a setting names another.</summary>
    public const string DefaultHost = "play.google.com";

    /// <summary>The application's package identifier.</summary>
    public const string PackageId = "com.Marrowfen.Lexiquill";

    /// <summary>True when <paramref name="host"/> is a bare host name (no scheme, path, port or query).</summary>
    public static bool IsValidHost(string host) => Uri.CheckHostName(host) == UriHostNameType.Dns;

    /// <summary>The HTTPS address of the store page on <paramref name="host"/>.</summary>
    public static string AddressOn(string host) =>
        IsValidHost(host)
            ? $"https://{host}/store/apps/details?id={PackageId}"
            : throw new ArgumentException($"'{host}' is not a host name", nameof(host));
}
