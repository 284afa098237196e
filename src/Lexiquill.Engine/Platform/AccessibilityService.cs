namespace Lexiquill.Engine.Platform;

/// <summary>The services through which a system's assistive technology reads applications.</summary>
public enum AccessibilityService
{
    /// <summary>None this game reaches.</summary>
    None,

    /// <summary>AT-SPI over D-Bus, as on Linux desktops.</summary>
    AtSpi,
}
