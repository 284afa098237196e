/*
 * Plays the quiz on a headless host and checks which texts reach the synthesiser, which clips are
 * played, and what the buttons and labels show. A test starts a game with scripted draws, presses
 * keys or clicks buttons, then steps or advances the host so that speech and labels catch up. The
 * scripted synthesiser records each request in Asked while the host's audio records each clip
 * played in Spoken, so asking and playing are checked separately. The last three tests cover a
 * missing sound device, a trial of the synthesiser and no synthesiser.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Screens;
using Lexiquill.Settings;
using Lexiquill.Speech;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Speech;

/// <summary>The quiz's speech on the headless host: what is said, when, how loud, and what is kept.</summary>
[Collection(QuizGame.Collection)]
public sealed class QuizSpeechTests
{
    /// <summary>
    /// Tests share neither this nor the settings, since xUnit makes a new instance of the class for
    /// each test. A test keeps hold of both to look behind the game's back.
    /// </summary>
    private readonly ScriptedSpeech _speech = new();
    private readonly MemoryGameSettings _settings = new();

    /// <summary>
    /// The draws fix the questions, three to each: 3, 0, 17, 40, 1, 41 asks entry 3 first and entry
    /// 40 after the first answer. The in-memory settings are joined to real pronunciations here,
    /// where tests that build their own game may pass null for those.
    /// </summary>
    private QuizGame Game(params int[] draws) =>
        new QuizGame(random: new ScriptedRandom(draws), speech: _speech, settings: new QuizSpeechSettings(_settings, QuizSpeechSettings.InMemory().Pronunciations)).Start();

    [Fact]
    public void P_says_nothing_before_the_first_answer_and_afterwards_the_answered_word_never_the_new_one()
    {
        // Entry 3 on the second button, then entry 40 asked next.
        var game = Game(3, 0, 17, 40, 1, 41);
        // With no answer given yet there is no word to say, and speaking the current one would
        // give the answer away.
        game.Host.PressKey(Key.P);
        Assert.Empty(_speech.Asked);
        Assert.False(game.Shown("SayWord"));

        game.Host.Click("Answer1");
        game.Host.Advance(0.5);
        // Proves that entry 40 is already being asked, so the "abjure" expected below can only be
        // the word just answered.
        Assert.Equal(game.Quiz.words[40][0], game.Quiz.words[game.Quiz.numberz][0]);
        Assert.Equal("/æbˈdʒʊr/", game.Text("LastAnswerPronunciation"));
        game.Host.PressKey(Key.P);
        game.Host.Step();
        Assert.Equal(["abjure"], _speech.Asked);
        Assert.Equal(["abjure"], game.Host.Audio.Spoken.Select(c => c.Name));
    }

    [Fact]
    public void R_reads_the_definition_and_both_answers_in_button_order_and_pressed_again_stops()
    {
        // The expected text is built from the buttons before R is pressed. The definition's own
        // full stop is trimmed because the template adds one, which would otherwise be doubled.
        var game = Game(3, 1, 17);
        var text = $"{game.Quiz.words[3][1].TrimEnd('.')}. One: {game.Text("Answer1")}, two: {game.Text("Answer2")}.";
        Assert.Equal("Read", game.Text("ReadAloud"));

        game.Host.PressKey(Key.R);
        game.Host.Step();
        Assert.Equal([text], game.Host.Audio.Spoken.Select(c => c.Name));
        Assert.True(game.World.Speech.IsSpeaking);
        Assert.Equal("Stop", game.Text("ReadAloud"));

        game.Host.PressKey(Key.R);
        game.Host.Step();
        Assert.False(game.World.Speech.IsSpeaking);
        Assert.Equal("Read", game.Text("ReadAloud"));
        // Still one clip: the second press only stopped the speech and did not start it over.
        Assert.Single(game.Host.Audio.Spoken);

        // Once it has been heard to its end, R reads again.
        game.Host.PressKey(Key.R);
        game.Host.Step();
        game.Host.Audio.EndSpeech();
        // The label is refreshed by a frame, so it needs this step after the clip ends before it
        // can read "Read" again.
        game.Host.Step();
        Assert.Equal("Read", game.Text("ReadAloud"));
        game.Host.PressKey(Key.R);
        game.Host.Step();
        // Four presses of R start a clip three times: the first, the one after the stop and the
        // one after the clip ran out. The second press only stopped.
        Assert.Equal(3, game.Host.Audio.Spoken.Count);
    }

    [Fact]
    public void The_automatic_pronunciation_says_each_answered_word_after_its_feedback_and_is_kept_outside_the_preference_store()
    {
        var game = Game(3, 0, 17, 40, 1, 41);
        Assert.False(game.Shown("AutoSay"));
        game.Host.Click("Answer1");
        game.Host.Advance(0.5);
        // Half a second is longer than the delay measured further down, so silence here means the
        // setting is off, not that the speech is still due.
        Assert.Empty(_speech.Asked);
        // A copy, so that a later write to the store would show up as a difference in the
        // comparison below.
        var stored = game.Store.Values.ToDictionary();

        // Switched on the Settings screen.
        game.Host.PressKey(Key.O);
        Assert.Equal("Off", game.Text("SettingAutoSay"));
        game.Host.Click("SettingAutoSay");
        // The click writes through to the settings object straight away, before the screen is
        // closed.
        Assert.True(_settings.AutoPronounce);
        Assert.Equal("On", game.Text("SettingAutoSay"));
        Assert.Equal(stored, game.Store.Values);
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("SettingsScreen"));

        game.Host.Click("Answer2");
        // Two advances of 0.2 s bracket the delay: nothing is asked for after 0.2 s, and the word
        // has been asked for by 0.4 s. A change to the delay that leaves this window breaks the
        // test.
        game.Host.Advance(0.2);
        Assert.Empty(_speech.Asked);
        game.Host.Advance(0.2);
        Assert.Equal([game.Quiz.words[40][0]], _speech.Asked);

        // A new scene, as after Skip, reads the kept setting.
        game.Quiz.replay();
        game.Host.Step();
        game.Host.Step();
        game.Host.PressKey(Key.O);
        Assert.Equal("On", game.Text("SettingAutoSay"));
    }

    [Fact]
    public void Speech_follows_the_sound_setting_at_once_and_nothing_else_changes()
    {
        var game = Game(3, 0, 17);
        game.Host.PressKey(Key.R);
        game.Host.Step();
        Assert.Equal(1f, game.Host.Audio.SpeechVolume);

        game.Host.PressKey(Key.M);
        Assert.Equal(0f, game.Host.Audio.SpeechVolume);
        // Muting sets the volume to 0 but lets the clip run on, which is why the second press of M
        // can bring the same speech back.
        Assert.True(game.World.Speech.IsSpeaking);
        Assert.Equal(0, game.Store.GetInt("volume"));

        game.Host.PressKey(Key.M);
        Assert.Equal(1f, game.Host.Audio.SpeechVolume);
    }

    [Fact]
    public void Without_a_sound_device_the_speech_controls_are_hidden_and_settings_says_why()
    {
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17), speech: _speech, settings: new QuizSpeechSettings(_settings, null), audioDevice: false).Start();
        // SayWord is hidden before the first answer in any case, so one must be given for its
        // absence to show anything about the device. The synthesiser is present here, which leaves
        // the missing device as the cause.
        game.Host.Click("Answer1");
        Assert.False(game.Shown("ReadAloud"));
        Assert.False(game.Shown("SayWord"));
        game.Host.PressKey(Key.O);
        Assert.Equal("No sound device: speech cannot be heard", game.Text("SettingAutoSayNote"));
    }

    // The system's synthesisers are tried from the first frame, on a worker: the controls hide at the
    // first frame after the trial finds that none gives audio; one that does keeps them.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_speech_controls_hide_once_the_trial_finds_no_synthesiser_gives_audio(bool gives)
    {
        if (!gives)
        {
            // Must be set before the probe is built and the game started, or the trial could
            // succeed first.
            _speech.Failing.Add(Lexiquill.Engine.Speech.ProbedSynthesiser.ProbeWord);
        }

        var probe = new Lexiquill.Engine.Speech.ProbedSynthesiser([("the scripted voice", _speech)]);
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17), speech: probe, settings: new QuizSpeechSettings(_settings, null)).Start();

        // Waits for the worker's trial to end, then steps once, because the controls change only
        // on a frame.
        await probe.Trial;
        game.Host.Step();
        game.Host.Click("Answer1");

        // Only the first request is compared: the trial's word has to come before anything the
        // game might ask for.
        Assert.Equal([Lexiquill.Engine.Speech.ProbedSynthesiser.ProbeWord], _speech.Asked.Take(1));
        Assert.Equal((gives, gives), (game.Shown("ReadAloud"), game.Shown("SayWord")));
        game.Host.PressKey(Key.O);
        Assert.Equal(gives, game.Object("SettingAutoSay").Button!.Interactable);
    }

    [Fact]
    public void Without_a_synthesiser_the_speech_controls_are_hidden_and_the_pronunciation_still_shows()
    {
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17)).Start();
        Assert.False(game.Shown("ReadAloud"));
        game.Host.Click("Answer1");
        Assert.True(game.Shown("LastAnswer"));
        Assert.False(game.Shown("SayWord"));
        Assert.Equal("/æbˈdʒʊr/", game.Text("LastAnswerPronunciation"));

        // The Settings screen says why Auto-say cannot be switched.
        game.Host.PressKey(Key.O);
        Assert.False(game.Object("SettingAutoSay").Button!.Interactable);
        Assert.Equal("No speech synthesiser on this system", game.Text("SettingAutoSayNote"));
    }
}
