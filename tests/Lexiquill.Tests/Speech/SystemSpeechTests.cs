using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Speech;

namespace Lexiquill.Tests.Speech;

/// <summary>Finding the system's synthesiser, and running it with the text as one argument of its own.</summary>
public sealed class SystemSpeechTests
{
    /// <summary>espeak-ng on the path, or null.</summary>
    internal static readonly string? Espeak = SystemSpeech.FindProgram("espeak-ng", Environment.GetEnvironmentVariable("PATH"), File.Exists);

    [Theory]
    [InlineData("/opt/a:/usr/bin", "/usr/bin/espeak-ng")]
    [InlineData("/opt/voice:/usr/bin", "/opt/voice/espeak-ng")]
    // A relative folder would find a program in whatever folder the game was started from.
    [InlineData("bin:.:/usr/bin", "/usr/bin/espeak-ng")]
    [InlineData("", null)]
    public void Finds_the_program_in_the_first_absolute_folder_of_the_path_that_has_it(string path, string? expected)
    {
        string[] present = ["/usr/bin/espeak-ng", "/opt/voice/espeak-ng", "bin/espeak-ng", "./espeak-ng"];
        Assert.Equal(expected, SystemSpeech.FindProgram("espeak-ng", path, present.Contains));
    }

    [EspeakTheory]
    [InlineData("legerdemain")]
    // Read as text, never as an option or by a shell.
    [InlineData("-w {0}")]
    [InlineData("$(touch {0}); `touch {0}` | touch {0}")]
    public async Task Speaks_any_text_as_words_and_runs_nothing_else(string text)
    {
        using var folder = new Preferences.TempFolder();
        var marker = Path.Combine(folder.Path, "ran");
        var clip = await SystemSpeech.Espeak(Espeak!).SynthesiseAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, marker), CancellationToken.None);
        Assert.InRange(clip.Duration, 0.3, 20);
        Assert.True(clip.Samples.Span.ToArray().Max(Math.Abs) > 0.1f, "the speech is silent");
        Assert.False(File.Exists(marker));
    }
}

/// <summary>
/// Windows speech as far as it can be checked here (Wine has no voice): stand-ins for Windows PowerShell
/// and espeak-ng, shell scripts in the folders where the game looks for them, record what they are given.
/// </summary>
public sealed class WindowsSpeechTests : IDisposable
{
    private readonly Preferences.TempFolder _temp = new();
    private readonly string _system;
    private readonly string _programFiles;

    public WindowsSpeechTests()
    {
        _system = Path.Combine(_temp.Path, "System32");
        _programFiles = Path.Combine(_temp.Path, "Program Files");
        File.WriteAllBytes(Path.Combine(_temp.Path, "speech.wav"), Wave());
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task The_system_voice_gets_the_text_on_standard_input_and_never_on_its_command_line()
    {
        Program(Path.Combine(_system, "WindowsPowerShell", "v1.0", "powershell.exe"), "voice", exitCode: 0);
        const string text = "\"$(touch x)\" `rm` -w ünïcode; 'quoted'\nsecond line";

        var synthesiser = new WindowsDesktop(_temp.Path, _programFiles, _system).FindSpeech(out var whyNot);
        var clip = await synthesiser!.SynthesiseAsync(text, CancellationToken.None);

        Assert.Null(whyNot);
        Assert.InRange(clip.Duration, 0.2, 0.3);
        Assert.Equal(text, File.ReadAllText(Path.Combine(_temp.Path, "voice.input")));
        var arguments = File.ReadAllLines(Path.Combine(_temp.Path, "voice.arguments"));
        Assert.Equal(SystemSpeech.WindowsVoiceArguments, arguments);
        Assert.DoesNotContain(arguments, a => a.Contains("touch", StringComparison.Ordinal));
        var script = System.Text.Encoding.Unicode.GetString(Convert.FromBase64String(arguments[^1]));
        Assert.Contains("[Console]::In.ReadToEnd()", script, StringComparison.Ordinal);
        Assert.Contains("SetOutputToWaveStream", script, StringComparison.Ordinal);
    }

    // Each candidate says a short word once, off the main thread, and the first that gives audio speaks
    // from then on: where the voice fails (a broken install) or writes what is no WAV (Wine's
    // powershell.exe), espeak-ng; where neither gives audio, no speech, and one line that says why.
    [Theory]
    [InlineData("fails", "gives audio", "espeak-ng", null)]
    [InlineData("no wave", "gives audio", "espeak-ng", null)]
    [InlineData("gives audio", "gives audio", "Windows PowerShell's voice", null)]
    [InlineData("no wave", "missing", null, "lexiquill: speech is off: Windows PowerShell's voice gave no audio (.*not a WAV file.*)$")]
    [InlineData("fails", "fails", null, "lexiquill: speech is off: Windows PowerShell's voice gave no audio \\(.*exit code 1.*\\); espeak-ng gave no audio \\(.*exit code 1.*\\)$")]
    public async Task Each_synthesiser_is_tried_once_with_a_short_word_and_the_first_that_gives_audio_speaks(string voice, string espeak, string? chosen, string? why)
    {
        Program(Path.Combine(_system, "WindowsPowerShell", "v1.0", "powershell.exe"), "voice", Mode(voice));
        if (espeak != "missing")
        {
            Program(Path.Combine(_programFiles, "eSpeak NG", "espeak-ng.exe"), "espeak", Mode(espeak));
        }

        var probe = Assert.IsType<ProbedSynthesiser>(new WindowsDesktop(_temp.Path, _programFiles, _system).FindSpeech(out var whyNot));
        string? said = "not yet";
        probe.Probed = line => said = line;
        probe.Start();
        await probe.Trial;

        Assert.Null(whyNot);
        Assert.Equal(chosen, probe.ChosenName);
        Assert.Equal(chosen is null, probe.Unavailable);
        if (why is null)
        {
            Assert.Null(said);
            var clips = new[] { await probe.SynthesiseAsync("legerdemain", CancellationToken.None), await probe.SynthesiseAsync("abate", CancellationToken.None) };
            Assert.InRange(clips.Sum(c => c.Duration), 0.4, 0.6);
        }
        else
        {
            Assert.Matches(why, said);
            await Assert.ThrowsAsync<SpeechFailedException>(() => probe.SynthesiseAsync("abate", CancellationToken.None));
        }

        // The voice is asked once for the word, and never again once it has failed.
        var voiceCalls = File.ReadAllLines(Path.Combine(_temp.Path, "voice.calls")).Length;
        Assert.Equal(chosen == "Windows PowerShell's voice" ? 3 : 1, voiceCalls);
        Assert.Equal(ProbedSynthesiser.ProbeWord, voiceCalls == 1 ? File.ReadAllText(Path.Combine(_temp.Path, "voice.input")) : ProbedSynthesiser.ProbeWord);
    }

    private static int Mode(string what) => what switch
    {
        "gives audio" => 0,
        "fails" => 1,
        _ => 3,
    };

    [Fact]
    public void Without_the_voice_and_espeak_ng_there_is_no_speech_and_one_line_says_why()
    {
        Assert.Null(new WindowsDesktop(_temp.Path, _programFiles, _system).FindSpeech(out var whyNot));
        Assert.Equal("lexiquill: no speech synthesiser (neither Windows PowerShell's voice nor espeak-ng is there); speech is off", whyNot);
    }

    // A stand-in that records its arguments, its input and each call, then writes the wave or fails.
    private void Program(string path, string name, int exitCode)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var record = Path.Combine(_temp.Path, name);
        File.WriteAllText(path, $$"""
            #!/bin/sh
            echo call >> '{{record}}.calls'
            printf '%s\n' "$@" > '{{record}}.arguments'
            cat > '{{record}}.input'
            [ {{exitCode}} -ne 3 ] || { echo "what Wine's stand-in writes"; exit 0; }
            [ {{exitCode}} -eq 0 ] || { echo "no voice here" >&2; exit {{exitCode}}; }
            cat '{{Path.Combine(_temp.Path, "speech.wav")}}'
            """);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    // A quarter second of a 16-bit mono tone at 22050 Hz.
    private static byte[] Wave()
    {
        const int rate = 22050;
        var samples = rate / 4;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            writer.Write((short)(i % 50 < 25 ? 8000 : -8000));
        }

        writer.Flush();
        return stream.ToArray();
    }
}

/// <summary>A theory that runs the real synthesiser: skipped, with the reason, where espeak-ng is missing.</summary>
public sealed class EspeakTheoryAttribute : TheoryAttribute
{
    public EspeakTheoryAttribute()
    {
        if (SystemSpeechTests.Espeak is null)
        {
            Skip = "needs espeak-ng (apt-get install espeak-ng)";
        }
    }
}
