using Lexiquill.Engine.Speech;

namespace Lexiquill.Engine.Services;

/// <summary>
/// Linux (and other Unix systems): progress in <c>$XDG_DATA_HOME/lexiquill</c> (by default
/// <c>~/.local/share/lexiquill</c>), the log in <c>$XDG_STATE_HOME/lexiquill</c> (by default
/// <c>~/.local/state/lexiquill</c>), addresses through xdg-open, speech through espeak-ng on the path.
/// </summary>
/// <param name="dataHome">The per-user data folder, <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>.</param>
/// <param name="stateHome">The per-user state folder (<see cref="StateHome"/>); empty when there is none.</param>
/// <param name="folderProblem">Why the folders cannot be trusted (a relative HOME), or null.</param>
public sealed class LinuxDesktop(string dataHome, string stateHome = "", string? folderProblem = null) : DesktopSystem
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
    public override string AddressOpener => "xdg-open";

    /// <inheritdoc/>
    public override ISpeechSynthesiser? FindSpeech(out string? whyNot) =>
        SystemSpeech.FindEspeak("espeak-ng", Environment.GetEnvironmentVariable("PATH"), out whyNot);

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
}
