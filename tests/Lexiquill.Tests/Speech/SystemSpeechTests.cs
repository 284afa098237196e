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
