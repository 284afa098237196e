using System.Runtime.InteropServices;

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

    /// <inheritdoc/>
    /// <remarks>
    /// Started from a console without redirection, a windowed program has no standard output at all; it
    /// then attaches to the console of the program that started it. Output that goes to a pipe or a file
    /// is left where it goes. Call it before anything is written.
    /// </remarks>
    public override void UseParentConsole()
    {
        if (OperatingSystem.IsWindows() && NativeConsole.GetStdHandle(NativeConsole.StandardOutput) is 0 or -1)
        {
            _ = NativeConsole.AttachConsole(NativeConsole.ParentProcess);
        }
    }

    /// <summary>The console functions of the Windows kernel; plain values only, so nothing is marshalled.</summary>
    private static class NativeConsole
    {
        public const int StandardOutput = -11;
        public const int ParentProcess = -1;

        [DllImport("kernel32.dll")]
        public static extern nint GetStdHandle(int which);

        [DllImport("kernel32.dll")]
        public static extern int AttachConsole(int processId);
    }
}
