namespace Lexiquill.Engine.Speech;

/// <summary>
/// The system's speech programs, of which each desktop finds its own once, at start-up (its
/// <c>FindSpeech</c>): espeak-ng on Linux (and on Windows where it is installed),
/// the system voice's <c>say</c> on macOS. Finding it only looks for the program's file; nothing is
/// started until speech is first asked for.
/// </summary>
public static class SystemSpeech
{
    // A little slower than the synthesiser's default, for words a learner has not heard before.
    private const string WordsPerMinute = "150";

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

    // Reads the text from standard input (UTF-8), speaks it with the system's voice into a WAV held in
    // memory and writes that to standard output. The script is fixed: the text never becomes code or a
    // command-line word.
    private const string WindowsVoiceScript = """
        $ErrorActionPreference = 'Stop'
        [Console]::InputEncoding = New-Object System.Text.UTF8Encoding $false
        $text = [Console]::In.ReadToEnd()
        Add-Type -AssemblyName System.Speech
        $voice = New-Object System.Speech.Synthesis.SpeechSynthesizer
        $voice.Rate = -1
        $wave = New-Object System.IO.MemoryStream
        $voice.SetOutputToWaveStream($wave)
        $voice.Speak($text)
        $voice.Dispose()
        $out = [Console]::OpenStandardOutput()
        $wave.WriteTo($out)
        $out.Flush()
        """;

    /// <summary>
    /// The system's own voice on Windows, through Windows PowerShell (<paramref name="program"/>) and its
    /// speech library: no shell, a fixed script given encoded, the text on standard input, the WAV on
    /// standard output.
    /// </summary>
    internal static CommandSynthesiser WindowsVoice(string program) =>
        new(program, (_, _) => WindowsVoiceArguments, textOnInput: true);

    /// <summary>The arguments of the Windows voice: the same for every text.</summary>
    internal static readonly string[] WindowsVoiceArguments =
    [
        "-NoLogo", "-NoProfile", "-NonInteractive", "-ExecutionPolicy", "Bypass",
        "-EncodedCommand", Convert.ToBase64String(System.Text.Encoding.Unicode.GetBytes(WindowsVoiceScript.ReplaceLineEndings("\n"))),
    ];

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
