using Lexiquill.Engine.Speech;

namespace Lexiquill.Engine.Platform;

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

    /// <summary>
    /// The game's per-user cache folder (named, not made): what can be made again at any time, such as
    /// the record of the code compiled at start-up that lets the next start compile it ahead. Empty when
    /// the system names none.
    /// </summary>
    public virtual string CacheFolder => "";

    /// <summary>
    /// One line saying why the system's folders cannot be trusted (a relative HOME, which would put the
    /// player's files below whatever folder the game was started from), or null when they can. The
    /// folders are then empty.
    /// </summary>
    public virtual string? FolderProblem => null;

    /// <summary>The program that opens a web address given as its one argument.</summary>
    public abstract string AddressOpener { get; }

    /// <summary>
    /// True when the opener's exit status says whether it could open the address; false where it exits
    /// non-zero after opening it too, so its status tells nothing.
    /// </summary>
    public virtual bool OpenerExitStatusTells => true;

    /// <summary>How two paths are compared: the system's file systems ignore case by default, or not.</summary>
    public virtual StringComparison PathComparison => StringComparison.Ordinal;

    /// <summary>
    /// The system's speech synthesiser, or null with one line in <paramref name="whyNot"/> that says why
    /// there is none. Only the program's file is looked for; nothing is started.
    /// </summary>
    public abstract ISpeechSynthesiser? FindSpeech(out string? whyNot);

    /// <summary>
    /// True when the desktop asks applications for dark colours, false when it asks for light ones, null
    /// when it says nothing or cannot be asked. May start a program of the system and wait a moment for
    /// it: call it off the main thread.
    /// </summary>
    public virtual bool? PrefersDarkColours() => null;

    /// <summary>The service through which this system's assistive technology reads applications; none where it is not reached yet.</summary>
    public virtual AccessibilityService AccessibilityService => AccessibilityService.None;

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

        var home = Environment.GetEnvironmentVariable("HOME");
        return new LinuxDesktop(
            Folder(Environment.SpecialFolder.LocalApplicationData),
            LinuxDesktop.StateHome(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), home),
            home is { Length: > 0 } && !Path.IsPathRooted(home) && !(Rooted("XDG_DATA_HOME") && Rooted("XDG_STATE_HOME"))
                ? $"HOME is '{home}', not an absolute path; set it to your home folder, or give --data-dir and --log"
                : null,
            cacheHome: LinuxDesktop.CacheHome(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), home));
    }

    private static bool Rooted(string variable) => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value && Path.IsPathRooted(value);

    // Named, not made: making it here would throw past the store's opener when it cannot be made, where
    // the opener makes it and falls back to memory instead.
    private static string Folder(Environment.SpecialFolder folder) =>
        Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary><paramref name="parts"/> joined below <paramref name="root"/>; empty when the root is.</summary>
    private protected static string Below(string root, params string[] parts) =>
        root.Length == 0 ? string.Empty : Path.Join([root, .. parts]);
}
