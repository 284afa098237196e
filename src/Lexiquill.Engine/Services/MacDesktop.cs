namespace Lexiquill.Engine.Services;

/// <summary>macOS: progress in <c>~/Library/Application Support/Lexiquill</c>, addresses through open.</summary>
/// <param name="home">The user's home folder.</param>
public sealed class MacDesktop(string home) : DesktopSystem
{
    /// <inheritdoc/>
    public override string Name => "macOS";

    /// <inheritdoc/>
    public override string DataFolder { get; } = Below(home, "Library", "Application Support", "Lexiquill");

    /// <inheritdoc/>
    public override string AddressOpener => "open";
}
