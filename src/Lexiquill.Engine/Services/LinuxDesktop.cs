namespace Lexiquill.Engine.Services;

/// <summary>Linux: progress in <c>$XDG_DATA_HOME/lexiquill</c> (by default <c>~/.local/share/lexiquill</c>), addresses through xdg-open.</summary>
/// <param name="dataHome">The per-user data folder, <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>.</param>
public sealed class LinuxDesktop(string dataHome) : DesktopSystem
{
    /// <inheritdoc/>
    public override string Name => "Linux";

    /// <inheritdoc/>
    public override string DataFolder { get; } = Below(dataHome, "lexiquill");

    /// <inheritdoc/>
    public override string AddressOpener => "xdg-open";
}
