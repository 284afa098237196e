namespace Lexiquill.Engine.Services;

/// <summary>
/// The conventions of the desktop system the game runs on: where a player's progress and the log are kept,
/// which program opens a web address, whether file names differ by case alone and which speech synthesiser
/// there is. One implementation per system, chosen once at start-up by <see cref="Current"/>.
/// </summary>
public abstract class DesktopSystem
{
    /// <summary>The system this process runs on; the only place that asks which one it is.</summary>
    public static DesktopSystem Current { get; } = Detect();

    /// <summary>The system's name, for messages ("Linux", "Windows", "macOS").</summary>
    public abstract string Name { get; }

    /// <summary>The game's per-user data folder (named, not made), or an empty string when the system names none.</summary>
    public abstract string DataFolder { get; }

    /// <summary>The game's per-user log folder (named, not made), or an empty string when the system names none.</summary>
    public abstract string LogFolder { get; }

    /// <summary>The program that opens a web address given as its one argument.</summary>
    public abstract string AddressOpener { get; }

    /// <summary>How two paths are compared: the system's file systems ignore case by default, or not.</summary>
    public virtual StringComparison PathComparison => StringComparison.Ordinal;

    /// <summary>
    /// The system's speech synthesiser, or null with one line in <paramref name="whyNot"/> that says why
    /// there is none. Only the program's file is looked for; nothing is started.
    /// </summary>
    public abstract ISpeechSynthesiser? FindSpeech(out string? whyNot);

    /// <summary>
    /// Makes text written to standard output and error reach the console the game was started from, for
    /// the help and version texts and command-line errors. Only a windowed program needs this (Windows
    /// gives it no console of its own); elsewhere it does nothing.
    /// </summary>
    public virtual void UseParentConsole()
    {
    }

    private static DesktopSystem Detect()
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsDesktop(Folder(Environment.SpecialFolder.LocalApplicationData), Folder(Environment.SpecialFolder.ProgramFiles), Folder(Environment.SpecialFolder.System));
        }

        if (OperatingSystem.IsMacOS())
        {
            return new MacDesktop(Folder(Environment.SpecialFolder.UserProfile), Environment.GetEnvironmentVariable("HOME") ?? "");
        }

        return new LinuxDesktop(
            Folder(Environment.SpecialFolder.LocalApplicationData),
            LinuxDesktop.StateHome(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Environment.GetEnvironmentVariable("HOME")));
    }

    // Named, not made: making it here would throw past the store's opener when it cannot be made, where
    // the opener makes it and falls back to memory instead.
    private static string Folder(Environment.SpecialFolder folder) =>
        Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary><paramref name="parts"/> joined below <paramref name="root"/>; empty when the root is.</summary>
    private protected static string Below(string root, params string[] parts) =>
        root.Length == 0 ? string.Empty : Path.Join([root, .. parts]);
}
