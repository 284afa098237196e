using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Text;

namespace Lexiquill.Engine.Logging;

/// <summary>
/// Where the game's debug log goes, chosen once at start-up: by default a file in the per-user state
/// folder (<see cref="DefaultPath"/>), or a file named on the command line, or standard output ("-").
/// </summary>
public static class DebugLog
{
    /// <summary>The destination that stands for standard output.</summary>
    public const string StandardOutput = "-";

    /// <summary>The name of the log file in its folder.</summary>
    public const string FileName = "lexiquill.log";

    /// <summary>
    /// The per-user folder of the game's log, as the system names it (<see cref="DesktopSystem.LogFolder"/>:
    /// <c>$XDG_STATE_HOME/lexiquill</c> on Linux and other Unix systems, by default
    /// <c>~/.local/state/lexiquill</c>; <c>%LOCALAPPDATA%\Lexiquill\Logs</c> on Windows;
    /// <c>~/Library/Logs/Lexiquill</c> on macOS); an empty string when the system names none.
    /// </summary>
    public static string DefaultFolder() => DesktopSystem.Current.LogFolder;

    /// <summary>The default log file, or an empty string when the system names no state folder.</summary>
    public static string DefaultPath() => DefaultFolder() is { Length: > 0 } folder ? Path.Combine(folder, FileName) : "";

    /// <summary>
    /// Opens the log at <paramref name="destination"/>: null for <see cref="DefaultPath"/>,
    /// <see cref="StandardOutput"/> for <paramref name="standardOutput"/>, else a file. A log that cannot be
    /// opened is no reason to stop the game: it gives <see cref="TextWriter.Null"/> and one line on
    /// <paramref name="warnings"/>.
    /// </summary>
    public static TextWriter Open(string? destination, TextWriter standardOutput, TextWriter warnings)
    {
        ArgumentNullException.ThrowIfNull(standardOutput);
        ArgumentNullException.ThrowIfNull(warnings);
        if (destination == StandardOutput)
        {
            return standardOutput;
        }

        var path = destination ?? DefaultPath();
        if (path.Length == 0)
        {
            warnings.WriteLine("lexiquill: the system names no per-user state folder (HOME is not set), so there is no log this run; --log FILE names one");
            return TextWriter.Null;
        }

        string? reason;
        try
        {
            return LogFile.Open(path, warnings: warnings);
        }
        catch (UnauthorizedAccessException)
        {
            reason = "permission denied";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            reason = Directory.Exists(path) ? "it is a folder" : e.Message.TrimEnd('.');
        }

        warnings.WriteLine(OneLine.Escape($"lexiquill: cannot write the log to '{path}' ({reason}); there is no log this run"));
        return TextWriter.Null;
    }
}
