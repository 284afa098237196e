using Lexiquill.Engine.Services;

namespace Lexiquill.Engine.Speech;

/// <summary>
/// Finds this system's speech synthesiser, once, at start-up: which one is the system's own choice
/// (<see cref="DesktopSystem.FindSpeech"/>): espeak-ng on Linux (and on Windows where it is installed),
/// the system voice's <c>say</c> on macOS. Finding it only looks for the program's file; nothing is
/// started until speech is first asked for.
/// </summary>
public static class SystemSpeech
{
    // A little slower than the synthesiser's default, for words a learner has not heard before.
    private const string WordsPerMinute = "150";

    /// <summary>The synthesiser, or null with one line in <paramref name="whyNot"/> that says why there is none.</summary>
    public static ISpeechSynthesiser? Find(out string? whyNot) => DesktopSystem.Current.FindSpeech(out whyNot);

    /// <summary>Kills every synthesiser program still running, with its children; the game calls it as it ends.</summary>
    public static void StopAll() => CommandSynthesiser.StopAll();

    /// <summary>espeak-ng found as <paramref name="name"/> on <paramref name="path"/> or in <paramref name="extra"/>, or null and why not.</summary>
    internal static CommandSynthesiser? FindEspeak(string name, string? path, out string? whyNot, params string[] extra)
    {
        var espeak = FindProgram(name, path, File.Exists, extra);
        whyNot = espeak is null ? "lexiquill: no speech synthesiser (espeak-ng is not installed); speech is off" : null;
        return espeak is null ? null : Espeak(espeak);
    }

    /// <summary>espeak-ng writing a WAV file to standard output; "--" ends its options, so no text is read as one.</summary>
    internal static CommandSynthesiser Espeak(string program) =>
        new(program, (text, _) => ["-v", "en-us", "-s", WordsPerMinute, "--stdout", "--", text]);

    /// <summary>
    /// The system voice through <c>say</c>, which writes files only. It knows no "--", so a text that
    /// begins with a dash gets a leading space, which it does not speak, rather than being read as an option.
    /// </summary>
    internal static CommandSynthesiser Say(string program) =>
        new(program, (text, file) => ["-o", file!, "--file-format=WAVE", "--data-format=LEI16@22050", text.StartsWith('-') ? " " + text : text], writesFile: true);

    /// <summary>The first file named <paramref name="name"/> in the folders of <paramref name="path"/>, then in <paramref name="extra"/>.</summary>
    internal static string? FindProgram(string name, string? path, Func<string, bool> exists, params string[] extra)
    {
        var folders = (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var folder in folders.Concat(extra))
        {
            // A relative folder on the path would find a program in whatever folder the game was started from.
            if (Path.IsPathFullyQualified(folder) && Path.Combine(folder, name) is var candidate && exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
