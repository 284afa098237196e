using Xunit.Abstractions;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The real game in its window, heard: its sound goes to a sound server of the test's own whose only
/// output is a null sink, and what reaches the sink is recorded and measured.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class SoundTests(XvfbFixture x, ITestOutputHelper output)
{
    // As played through the device, the tune's peak is near a twentieth of full scale, a feedback sound's over a quarter.
    private const double Heard = 0.2;
    private const double Silent = 0.01;

    [SoundFact]
    public void A_right_answer_is_heard_over_the_tune_and_sound_off_silences_both()
    {
        using var sink = new NullSink();
        using var game = new GameWindow(x, new Dictionary<string, string> { ["PULSE_SERVER"] = sink.Server }, "--seed", "5", "--no-ads");
        var slot = game.WaitForQuestion(1);
        var tune = UntilHeard(sink, game);
        output.WriteLine($"tune: {tune}");
        Assert.True(tune.Peak < 0.1 && tune.LoudSeconds == 0, $"the tune should be quiet: {tune}");

        var answered = Recorded(sink, () => game.Key(slot == 0 ? "1" : "2"));
        Assert.True(answered.Peak >= Heard && answered.Peak > 3 * tune.Peak, $"the right answer's sound was not heard: {answered}");
        output.WriteLine($"right answer: {answered}");
        slot = game.WaitForQuestion(2);

        game.Key("m");
        game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 0, "\"volume\" 0 in the store");
        // What the device had already mixed before the switch still plays for a moment.
        Until(sink, game, level => level.Peak < Silent, "the sound to fall silent");
        var muted = Recorded(sink, () => game.Key(slot == 0 ? "1" : "2"));
        game.WaitForQuestion(3);
        output.WriteLine($"sound off, right answer: {muted}");
        Assert.True(muted.Peak < Silent, $"with sound off the answer and the tune should be silent: {muted}");
        Assert.DoesNotContain(game.Errors, l => l.Contains("no audio device", StringComparison.Ordinal));
    }

    [SpeechSoundFact]
    public void P_says_the_answered_word_and_R_reads_the_question_until_pressed_again_and_sound_off_silences_both()
    {
        using var sink = new NullSink();
        using var game = new GameWindow(x, new Dictionary<string, string> { ["PULSE_SERVER"] = sink.Server }, "--seed", "5", "--no-ads");
        game.WaitForQuestion(1);
        UntilHeard(sink, game);
        game.Key("1");
        game.WaitForQuestion(2);
        // The answer's sound has played out: only the quiet tune is left.
        Until(sink, game, level => level.LoudSeconds == 0, "the answer's sound to end");

        var word = Recorded(sink, () => game.Key("p"), 2.0);
        output.WriteLine($"P: {word}");
        Assert.True(word.LoudSeconds >= 0.3, $"P should say the answered word for at least 0.3 s: {word}");

        var question = Recorded(sink, () => game.Key("r"), 3.0);
        output.WriteLine($"R: {question}");
        Assert.True(question.LoudSeconds >= 1.0, $"R should read the question for at least 1 s: {question}");
        game.Key("r");
        var stopped = Recorded(sink, () => { }, 1.5);
        output.WriteLine($"R again: {stopped}");
        Assert.True(stopped.LoudSeconds < 0.1, $"R pressed again should stop the reading: {stopped}");

        game.Key("m");
        game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 0, "\"volume\" 0 in the store");
        // What the device had already mixed before the switch still plays for a moment.
        Until(sink, game, level => level.Peak < Silent, "the sound to fall silent");
        var mutedWord = Recorded(sink, () => game.Key("p"), 2.0);
        var mutedQuestion = Recorded(sink, () => game.Key("r"), 2.5);
        output.WriteLine($"sound off, P: {mutedWord}; R: {mutedQuestion}");
        Assert.True(mutedWord.Peak < Silent && mutedQuestion.Peak < Silent, $"with sound off speech should be silent: P {mutedWord}; R {mutedQuestion}");
        Assert.DoesNotContain(game.Errors, l => l.Contains("speech", StringComparison.Ordinal));
    }

    // Records from just before the action until a second after it.
    private static Level Recorded(NullSink sink, Action action, double seconds = 1.2)
    {
        using var recording = sink.Record();
        action();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return recording.End();
    }

    // Listens in short stretches until one of them is as asked.
    private static void Until(NullSink sink, GameWindow game, Func<Level, bool> holds, string what)
    {
        var deadline = DateTime.UtcNow + GameWindow.Patience;
        while (!holds(Recorded(sink, () => { }, 0.2)))
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"gave up waiting for {what}; the game wrote:\n{string.Join('\n', game.Errors)}");
        }
    }

    // The device opens after the first frame and the tune starts with it: listen until it is there.
    private static Level UntilHeard(NullSink sink, GameWindow game)
    {
        var deadline = DateTime.UtcNow + GameWindow.Patience;
        while (true)
        {
            var level = Recorded(sink, () => { }, 1.0);
            if (level.Peak > Silent)
            {
                return level;
            }

            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"the game was never heard; it wrote:\n{string.Join('\n', game.Errors)}");
        }
    }
}

/// <summary>A window test that records the game's speech: skipped, with the reason, where the sound tools or espeak-ng are missing.</summary>
public sealed class SpeechSoundFactAttribute : FactAttribute
{
    public SpeechSoundFactAttribute()
    {
        Skip = new SoundFactAttribute().Skip ?? (Speech.SystemSpeechTests.Espeak is null ? "needs espeak-ng (apt-get install espeak-ng)" : null);
    }
}

/// <summary>A window test that records the game's sound: skipped, with the reason, where Xvfb or the sound tools are missing.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!XvfbFixture.Available)
        {
            Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
        }
        else if (NullSink.WhyUnavailable is { } why)
        {
            Skip = why;
        }
    }
}
