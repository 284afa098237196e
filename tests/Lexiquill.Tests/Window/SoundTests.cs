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
        Assert.True(answered.Peak >= Heard && answered.Peak > 3 * tune.Peak && answered.LoudSeconds > 0.1, $"the right answer's sound was not heard: {answered}");
        output.WriteLine($"right answer: {answered}");
        slot = game.WaitForQuestion(2);

        game.Key("m");
        game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 0, "\"volume\" 0 in the store");
        var muted = Recorded(sink, () => game.Key(slot == 0 ? "1" : "2"));
        game.WaitForQuestion(3);
        output.WriteLine($"sound off, right answer: {muted}");
        Assert.True(muted.Peak < Silent, $"with sound off the answer and the tune should be silent: {muted}");
        Assert.DoesNotContain(game.Errors, l => l.Contains("no audio device", StringComparison.Ordinal));
    }

    // Records from just before the action until a second after it.
    private static Level Recorded(NullSink sink, Action action, double seconds = 1.2)
    {
        using var recording = sink.Record();
        action();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return recording.End();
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
