using Lexiquill.Engine.Speech;

namespace Lexiquill.Engine.Platform;

/// <summary>
/// Linux (and other Unix systems): progress in <c>$XDG_DATA_HOME/lexiquill</c> (by default
/// <c>~/.local/share/lexiquill</c>), the log in <c>$XDG_STATE_HOME/lexiquill</c> (by default
/// <c>~/.local/state/lexiquill</c>), what can be made again in <c>$XDG_CACHE_HOME/lexiquill</c> (by
/// default <c>~/.cache/lexiquill</c>), addresses through xdg-open, speech through espeak-ng on the path.
/// </summary>
/// <param name="dataHome">The per-user data folder, <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>.</param>
/// <param name="stateHome">The per-user state folder (<see cref="StateHome"/>); empty when there is none.</param>
/// <param name="folderProblem">Why the folders cannot be trusted (a relative HOME), or null.</param>
/// <param name="cacheHome">The per-user cache folder (<see cref="CacheHome"/>); empty when there is none.</param>
public sealed class LinuxDesktop(string dataHome, string stateHome = "", string? folderProblem = null, string cacheHome = "") : DesktopSystem
{
    /// <inheritdoc/>
    public override string? FolderProblem => folderProblem;

    /// <inheritdoc/>
    public override string Name => "Linux";

    /// <inheritdoc/>
    /// <remarks>A relative folder names no place of its own (it would depend on the working folder): none then.</remarks>
    public override string DataFolder { get; } = Path.IsPathRooted(dataHome) ? Below(dataHome, "lexiquill") : string.Empty;

    /// <inheritdoc/>
    public override string LogFolder { get; } = Path.IsPathRooted(stateHome) ? Below(stateHome, "lexiquill") : string.Empty;

    /// <inheritdoc/>
    public override string CacheFolder { get; } = folderProblem is null ? Below(cacheHome, "lexiquill") : "";

    /// <inheritdoc/>
    public override string AddressOpener => "xdg-open";

    /// <inheritdoc/>
    /// <remarks>AT-SPI: the accessibility bus as <c>AT_SPI_BUS_ADDRESS</c> or the session bus's <c>org.a11y.Bus</c> names it.</remarks>
    public override AccessibilityService AccessibilityService => AccessibilityService.AtSpi;

    /// <inheritdoc/>
    /// <remarks>
    /// The desktop portal's colour-scheme setting (1 dark, 2 light, 0 no preference), which every desktop
    /// with a portal answers; only where there is no portal, GNOME's own setting.
    /// </remarks>
    public override bool? PrefersDarkColours() =>
        Scheme(
            SystemAnswer.Of(
                "gdbus", "call", "--session", "--timeout", "1", "--dest", "org.freedesktop.portal.Desktop",
                "--object-path", "/org/freedesktop/portal/desktop", "--method", "org.freedesktop.portal.Settings.Read",
                "org.freedesktop.appearance", "color-scheme"),
            () => SystemAnswer.Of("gsettings", "get", "org.gnome.desktop.interface", "color-scheme"));

    /// <summary>The portal's answer where it gave one (its "no preference" included), else GNOME's.</summary>
    internal static bool? Scheme(string? portal, Func<string?> gnome) => portal is not null ? PortalScheme(portal) : GnomeScheme(gnome());

    /// <summary>The portal's answer, as gdbus prints it ("(&lt;&lt;uint32 1&gt;&gt;,)"): dark, light, or null for no preference.</summary>
    internal static bool? PortalScheme(string? answer)
    {
        if (answer is null)
        {
            return null;
        }

        var at = answer.IndexOf("uint32 ", StringComparison.Ordinal);
        return at < 0 ? null : answer[(at + 7)..].TrimStart() switch
        {
            var v when v.StartsWith('1') => true,
            var v when v.StartsWith('2') => false,
            _ => null,
        };
    }

    /// <summary>GNOME's answer ("'prefer-dark'", "'default'", "'prefer-light'"): dark, light, or null.</summary>
    internal static bool? GnomeScheme(string? answer) => answer?.Trim().Trim('\'') switch
    {
        "prefer-dark" => true,
        "prefer-light" or "default" => false,
        _ => null,
    };

    /// <inheritdoc/>
    public override ISpeechSynthesiser? FindSpeech(out string? whyNot) =>
        SystemSpeech.FindEspeak("espeak-ng", Environment.GetEnvironmentVariable("PATH"), out whyNot) is { } espeak
            ? new ProbedSynthesiser([("espeak-ng", espeak)])
            : null;

    /// <summary>
    /// The per-user state folder by the base directory rules: <paramref name="xdgStateHome"/> when it is
    /// absolute (a relative one is ignored), else <c>.local/state</c> below <paramref name="home"/>; empty
    /// without a home.
    /// </summary>
    public static string StateHome(string? xdgStateHome, string? home)
    {
        if (xdgStateHome is { Length: > 0 } && Path.IsPathRooted(xdgStateHome))
        {
            return xdgStateHome;
        }

        return Below(home ?? "", ".local", "state");
    }

    /// <summary>
    /// The per-user cache folder by the base directory rules: <paramref name="xdgCacheHome"/> when it is
    /// absolute (a relative one is ignored), else <c>.cache</c> below <paramref name="home"/>; empty
    /// without a home.
    /// </summary>
    public static string CacheHome(string? xdgCacheHome, string? home) =>
        xdgCacheHome is { Length: > 0 } && Path.IsPathRooted(xdgCacheHome) ? xdgCacheHome : Below(home ?? "", ".cache");
}
