namespace Lexiquill.Engine.Services;

/// <summary>Windows: progress in <c>%LOCALAPPDATA%\Lexiquill</c>, addresses through the shell's explorer.</summary>
/// <param name="localAppData">The per-user local application data folder, <c>%LOCALAPPDATA%</c>.</param>
public sealed class WindowsDesktop(string localAppData) : DesktopSystem
{
    /// <inheritdoc/>
    public override string Name => "Windows";

    /// <inheritdoc/>
    public override string DataFolder { get; } = Below(localAppData, "Lexiquill");

    /// <inheritdoc/>
    public override string AddressOpener => "explorer.exe";
}
