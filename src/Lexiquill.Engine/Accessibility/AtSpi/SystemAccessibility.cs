using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility.AtSpi;

/// <summary>
/// The hook to the system's assistive technology, chosen once from the service the desktop names
/// (<see cref="DesktopSystem.AccessibilityService"/>): the platform says which service there is, the
/// adapters' room which adapter speaks it. AT-SPI is the one there is, so the choice lives beside it.
/// </summary>
public static class SystemAccessibility
{
    /// <summary>
    /// Starts the hook for <paramref name="world"/>, whose application and window are called
    /// <paramref name="name"/>, or gives null where <paramref name="system"/>'s service is not reached yet.
    /// It returns at once: any looking for the service happens off the calling thread, and where none is
    /// found nothing more is started and <paramref name="log"/> gets one line.
    /// </summary>
    public static IAccessibilityBridge? Start(DesktopSystem system, World world, string name, string version, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(system);
        return system.AccessibilityService switch
        {
            AccessibilityService.AtSpi => AtSpiAdapter.Start(world, name, version, Environment.GetEnvironmentVariable, log),
            _ => null,
        };
    }
}
