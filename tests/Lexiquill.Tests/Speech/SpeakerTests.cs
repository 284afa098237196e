/*
 * Drives the engine's speaker through a headless host with a scripted synthesiser, one frame per
 * Step. Say asks for a synthesis at once unless the clip is kept, and a later frame plays the
 * finished clip. The tests follow that path through its keeping, replacing, waking, volume and
 * failure cases. Asked counts syntheses and Spoken counts clips played, so a kept clip shows as a
 * second play without a second request.
 */
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Speech;

namespace Lexiquill.Tests.Speech;

/// <summary>The engine's speaker on the headless host: when it synthesises, what it plays, and how it stops.</summary>
public sealed class SpeakerTests
{
    private readonly ScriptedSpeech _speech = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot refer to another instance field,
    /// here the scripted synthesiser.
    /// </summary>
    public SpeakerTests() => _host = new HeadlessHost(null, new RandomSource(1), _speech);

    private Speaker Speaker => _host.World.Speech;

    [Fact]
    public void Says_a_text_on_the_next_frame_and_synthesises_each_text_once()
    {
        _host.Step();
        Assert.Empty(_speech.Asked);

        Speaker.Say("abjure");
        Assert.True(Speaker.IsSpeaking);
        // A wake time equal to the present time asks the host for a frame now, without which an
        // idle host would leave the finished clip unplayed.
        Assert.Equal(_host.World.Time, _host.World.NextWakeTime());
        _host.Step();
        Assert.Equal(["abjure"], _host.Audio.Spoken.Select(c => c.Name));

        _host.Audio.EndSpeech();
        Assert.False(Speaker.IsSpeaking);
        Speaker.Say("abjure");
        _host.Step();
        Assert.Equal(["abjure", "abjure"], _host.Audio.Spoken.Select(c => c.Name));
        // Two plays but one request: the second came from the kept clip.
        Assert.Equal(["abjure"], _speech.Asked);
    }

    [Fact]
    public void Keeps_only_the_texts_asked_for_most_recently()
    {
        // No frame is stepped in the loop, so the requests counted below are made by Say itself.
        for (var i = 0; i < 30; i++)
        {
            Speaker.Say($"word {i}");
        }

        // The last asked is kept; the first, pushed out, is synthesised again.
        Speaker.Say("word 29");
        Speaker.Say("word 0");
        // Thirty distinct words give 30 requests, "word 29" adds none as it is still kept, and
        // "word 0" adds the 31st. The count kept stays at its limit of 24.
        Assert.Equal(31, _speech.Asked.Count);
        Assert.Equal(24, Speaker.KeptCount);
    }

    [Fact]
    public void The_clips_kept_are_bounded_by_their_bytes_as_well_as_their_count()
    {
        // Clips of 12 MB each, as a synthesiser that gives a minute of speech at a high rate might.
        _speech.SamplesPerClip = 3_000_000;
        for (var i = 0; i < 8; i++)
        {
            Speaker.Say($"long text {i}");
            _host.Step();
        }

        // Eight clips of 3,000,000 four-byte samples come to 96 MB, far fewer clips than the count
        // limit of 24, so only the byte limit can act here. The lower bound of 1 checks that
        // something is still kept.
        Assert.InRange(Speaker.KeptBytesNow, 1, Speaker.KeptBytes);
        Assert.Equal("long text 7", _host.Audio.Spoken[^1].Name);
        Assert.Equal(8, _speech.Asked.Count);
    }

    [Fact]
    public void A_new_text_or_a_stop_replaces_what_was_still_being_synthesised()
    {
        _speech.Hold = true;
        Speaker.Say("one");
        Speaker.Say("two");
        // The replaced synthesis finishes first, and its late result must not be played in place
        // of "two".
        _speech.Finish("one");
        _host.Step();
        Assert.Empty(_host.Audio.Spoken);

        _speech.Finish("two");
        _host.Step();
        Assert.Equal(["two"], _host.Audio.Spoken.Select(c => c.Name));

        Speaker.Say("three");
        Speaker.Stop();
        // Finishing after Stop must likewise play nothing, so "two" remains the only clip.
        _speech.Finish("three");
        _host.Step();
        Assert.Equal(["two"], _host.Audio.Spoken.Select(c => c.Name));
        Assert.False(Speaker.IsSpeaking);
    }

    [Fact]
    public void A_synthesis_that_ends_on_a_worker_wakes_the_host()
    {
        _speech.Hold = true;
        var woken = new ManualResetEventSlim();
        Speaker.Wake = woken.Set;
        Speaker.Say("abjure");
        // While the synthesis is pending no frame is due and the host may sleep without limit.
        // Only the Wake callback can then bring it back, so it is set before Say.
        Assert.Null(_host.World.NextWakeTime());
        Task.Run(() => _speech.Finish("abjure"));
        // The timeout turns a wake that never comes into a failed test instead of a hang.
        Assert.True(woken.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(_host.World.Time, _host.World.NextWakeTime());
    }

    [Fact]
    public void The_volume_applies_to_the_next_speech_and_at_once_to_speech_playing()
    {
        Speaker.Volume = 0f;
        Speaker.Say("abjure");
        _host.Step();
        Assert.Equal(0f, _host.Audio.SpeechVolume);
        Speaker.Volume = 1f;
        Assert.Equal(1f, _host.Audio.SpeechVolume);
    }

    [Fact]
    public void A_failed_synthesis_is_reported_and_asking_again_tries_again()
    {
        var errors = new List<Exception>();
        // Collects reported errors in a list for the test to inspect.
        _host.World.Errors.Handler = errors.Add;
        _speech.Failing.Add("abjure");
        Speaker.Say("abjure");
        _host.Step();
        Assert.Empty(_host.Audio.Spoken);
        Assert.Contains("hoarse", Assert.IsType<SpeechFailedException>(Assert.Single(errors)).Message, StringComparison.Ordinal);
        Assert.False(Speaker.IsSpeaking);

        // The failure must not have been kept as the word's result, or this second Say could play
        // nothing.
        _speech.Failing.Clear();
        Speaker.Say("abjure");
        _host.Step();
        Assert.Equal(["abjure"], _host.Audio.Spoken.Select(c => c.Name));
    }

    [Fact]
    public void Without_a_synthesiser_nothing_is_said()
    {
        var host = new HeadlessHost();
        Assert.False(host.World.Speech.IsAvailable);
        host.World.Speech.Say("abjure");
        host.Step();
        Assert.False(host.World.Speech.IsSpeaking);
        Assert.Empty(host.Audio.Spoken);
    }
}
