/*
 * Drives the whole quiz through a test host and checks the header, its menu, skipping, resetting,
 * the store page and the sound controls. A test builds a QuizGame, in several cases over a
 * MemoryPreferenceStore filled beforehand or a ScriptedRandom that fixes the questions, calls
 * Start, and then presses keys or clicks objects by name. Effects are read back from the shown
 * objects, the stored values, the log and the addresses the platform was asked to open. A skip or
 * a reset rebuilds the scene, so a Host.Step stands between the click and the checks.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Preferences;

namespace Lexiquill.Tests.Game;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these games do not run beside
/// those of the other classes that carry the same name.
/// </summary>
[Collection(QuizGame.Collection)]
public sealed class MenuTests
{
    [Fact]
    public void The_header_names_the_places_with_the_quiz_marked_and_a_menu_holds_the_rest()
    {
        // Object names are not the words on screen: QuizPlace reads "Quiz" and Replay reads
        // "Skip". The object named plain "Quiz" is another one, which carries the music's
        // AudioSource.
        var game = new QuizGame(options: new GameOptions()).Start();
        string[] header = ["QuizPlace", "Review", "Stats", "Settings", "Replay", "Menu"];
        Assert.Equal(["Quiz", "Review", "Statistics", "Settings", "Skip", "Menu"], header.Select(game.Text));
        Assert.All(header, name => Assert.True(game.Shown(name)));
        // The place shown is marked; the others are quiet alike.
        Assert.Equal((Scenes.Palette.Light.Background, Scenes.Palette.Light.ProgressFill), (game.Object("QuizPlace").Picture!.Fill, game.Object("QuizPlace").Picture!.Stroke));
        Assert.All(header.Skip(1), name => Assert.Equal(Scenes.Palette.Light.Menu, game.Object(name).Picture!.Fill));

        // The rest waits in the menu, under its control, each item with its key.
        string[] items = ["Rate", "Support", "Reset", "Quit"];
        Assert.All(items, name => Assert.False(game.Shown(name)));
        game.Host.Click("Menu");
        Assert.Equal(["Rate the game", "Watch an ad", "Erase progress…", "Quit"], items.Select(game.Text));
        Assert.Equal(["T", "W", "Delete", "Ctrl+Q"], items.Select(n => game.Object(n).Button!.KeyHint));
        // Opening the menu moves the focus to its first item.
        Assert.Same(game.Object("Rate"), game.World.Focus.Current);
        var menu = game.Object("Menu").Rect;
        // Y grows downwards, so an item is under the control when its top is at or past the
        // control's bottom. Its right edge may pass the control's by up to 8.
        Assert.All(items, name => Assert.True(game.Object(name).Rect.Y >= menu.Bottom && game.Object(name).Rect.Right <= menu.Right + 8));

        // Escape closes it with nothing done; so does a press beside it.
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("MenuPanel"));
        Assert.False(game.World.QuitRequested);
        game.Host.Click("Menu");
        // Counted just before the press, so that an answer slipping through to the quiz would show
        // as a longer log.
        var logged = game.Log.Count;
        // The click is aimed at Answer2, but the open panel takes it: Click returns the object
        // that was pressed.
        Assert.Equal("MenuPanel", game.Host.Click(game.Object("Answer2"))?.Name);
        Assert.False(game.Shown("MenuPanel"));
        // Time for an answer to take its effect, had one been given, before the log is counted
        // again.
        game.Host.Advance(0.35);
        Assert.Equal(logged, game.Log.Count);
        Assert.False(game.Shown("Confirm"));

        // An item closes the menu and does its work; its key does the same with the menu closed.
        game.ClickInMenu("Reset");
        Assert.False(game.Shown("MenuPanel"));
        Assert.True(game.Shown("Confirm"));
        // Escape closes the confirmation first, leaving the quiz in front for the T that follows.
        // That T opens the first address, the one in Statistics the second, and the one under the
        // practice screen must leave the count at 2.
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.T);
        Assert.Single(game.Host.Platform.OpenedAddresses);

        // The header stays over Statistics, a place: its menu's keys work there too.
        game.Host.PressKey(Key.S);
        game.Host.PressKey(Key.T);
        Assert.Equal(2, game.Host.Platform.OpenedAddresses.Count);
        game.Host.PressKey(Key.Escape);

        // A screen over the whole quiz (a practice round) covers the header and its menu: their keys press nothing there.
        game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now));
        // A wrong answer is now in the journal, and a frame of zero seconds runs before Review is
        // opened, so the game can take it in without the clock moving on.
        game.Host.Step(0);
        game.Host.PressKey(Key.V);
        game.Host.Click("ReviewPractise");
        Assert.True(game.Shown("PracticeScreen"));
        game.Host.PressKey(Key.T);
        game.Host.PressKey(Key.Delete);
        Assert.Equal(2, game.Host.Platform.OpenedAddresses.Count);
        Assert.False(game.Shown("Confirm"));
    }

    /// <summary>
    /// The two rows differ in the host alone; the path and the id stay the same.
    /// </summary>
    [Theory]
    [InlineData(null, "https://play.google.com/store/apps/details?id=com.Marrowfen.Lexiquill")]
    [InlineData("store.example.test", "https://store.example.test/store/apps/details?id=com.Marrowfen.Lexiquill")]
    public void Rate_opens_the_store_page_and_changes_nothing_else(string? host, string expected)
    {
        // The null row leaves StoreHost unset, so it tests the default host and not a null one.
        var options = host is null ? new GameOptions { NoAds = true } : new GameOptions { NoAds = true, StoreHost = host };
        var game = new QuizGame(options: options).Start();
        // ToDictionary makes a copy, so a later write to the store cannot change the values it is
        // compared with.
        var before = game.Store.Values.ToDictionary();

        game.ClickInMenu("Rate");

        Assert.Equal([expected], game.Host.Platform.OpenedAddresses);
        Assert.Equal(before, game.Store.Values);
        Assert.False(game.World.QuitRequested);
        Assert.False(game.Shown("RateNote"));
    }

    /// <summary>
    /// The first two rows end in the same words with or without an exit status, so the status plays
    /// no part in choosing them. The third row's reason has no wording of its own and is shown as
    /// given, less its "(exit code 4)".
    /// </summary>
    [Theory]
    [InlineData("xdg-open found no program to open it (exit status 3)", "no program on this computer opens web pages")]
    [InlineData("xdg-open found no program to open it", "no program on this computer opens web pages")]
    [InlineData("the address is not allowed (exit code 4)", "the address is not allowed")]
    public void Rate_that_cannot_open_the_page_says_so_on_screen_for_a_few_seconds_in_a_players_words(string reason, string said)
    {
        var game = new QuizGame().Start();
        game.Host.Platform.RefuseAddresses = reason;

        game.ClickInMenu("Rate");
        // The refusal may come from another thread: the line shows in the next frame.
        game.Host.Step();

        // The refused address is still recorded, so one entry proves that the page was asked for
        // once and not tried again.
        Assert.Single(game.Host.Platform.OpenedAddresses);
        Assert.True(game.Shown("RateNote"));
        Assert.Equal($"Could not open the store page: {said}.", game.Text("RateNote"));
        // The note stands exactly in the caption's place.
        Assert.Equal(game.Object("Caption").Rect, game.Object("RateNote").Rect);
        game.Host.Advance(6.1);
        Assert.False(game.Shown("RateNote"));
    }

    // The exit status goes wherever it stands and in any case, with the space before it; brackets that
    // say something else, or never close, stay.
    [Theory]
    [InlineData("refused (Exit Status 3) by the desktop", "refused by the desktop")]
    [InlineData("refused  \t(exit code 1)(exit status 2)", "refused")]
    [InlineData("(exit status 3) refused", "refused")]
    [InlineData("refused (see the log) (exit code 9)", "refused (see the log)")]
    [InlineData("refused (exit status 3", "refused (exit status 3")]
    [InlineData("refused (exit) (exitstatus 3)", "refused (exit) (exitstatus 3)")]
    [InlineData("  spaced out  ", "spaced out")]
    public void A_refusals_reason_is_told_without_its_exit_status(string reason, string said) =>
        Assert.Equal(said, Lexiquill.Scenes.RateNote.Plain(reason));

    [Fact]
    public void Reset_empties_the_store_and_starts_from_the_first_run_state_with_sound_on()
    {
        var store = new MemoryPreferenceStore();
        QuizGame.Solve(store, 1, 2, 3);
        store.SetInt("volume", 0);
        // With the marker at 1, start keeps the stored volume of 0. Without it start would write
        // the defaults and the game would begin with sound on, leaving the reset nothing to
        // switch.
        store.SetInt("firstPlay", 1);
        var game = new QuizGame(store).Start();
        Assert.True(game.Shown("SoundButton"));

        game.ClickInMenu("Reset");
        game.Host.Click("ConfirmAccept");
        game.Host.Step();

        // The whole store is compared: the marks of the three solved words must be gone, and only
        // the two first-run defaults are back.
        Assert.Equal(new Dictionary<string, int> { ["volume"] = 1, ["firstPlay"] = 1 }, game.Store.Values);
        Assert.Equal("Your Score: 0 / 1605", game.ScoreLine);
        Assert.True(game.Shown("MuteButton"));
        Assert.False(game.Shown("SoundButton"));
        Assert.Equal(1f, game.Object("Quiz").AudioSource!.Volume);
    }

    [Fact]
    public void Replay_keeps_the_progress_and_builds_a_new_question_with_a_new_controller()
    {
        var store = new MemoryPreferenceStore();
        QuizGame.Solve(store, 1, 2);
        // A question takes three numbers: its entry, the side of the right answer and the entry of
        // the wrong one. The first question is entry 10 and the one after the skip is entry 20.
        var game = new QuizGame(store, new ScriptedRandom(10, 0, 0, 20, 1, 0)).Start();
        // game.Quiz gives the controller of the present scene, so the first one must be held
        // before the skip.
        var first = game.Quiz;
        // Copied after Start, so that anything start itself writes is already in it.
        var kept = game.Store.Values.ToDictionary();

        game.Host.Click("Replay");
        game.Host.Step();

        Assert.NotSame(first, game.Quiz);
        Assert.Equal(20, game.Quiz.numberz);
        Assert.Equal(kept, game.Store.Values);
        // Each solved word is worth 5: two make 10, and all 321 make 1605.
        Assert.Equal("Your Score: 10 / 1605", game.ScoreLine);
    }

    [Fact]
    public void Quit_asks_the_game_to_end()
    {
        var game = new QuizGame().Start();

        game.ClickInMenu("Quit");

        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void The_sound_controls_switch_the_setting_and_show_the_other_control()
    {
        var game = new QuizGame().Start();
        var music = game.Object("Quiz").AudioSource!;

        game.Host.Click("MuteButton");
        // MuteButton shows while sound is on and SoundButton while it is off, so one click swaps
        // the two, stores the setting and changes the music's volume together.
        Assert.Equal((0, false, true, 0f), (game.Store.GetInt("volume"), game.Shown("MuteButton"), game.Shown("SoundButton"), music.Volume));

        // Repeating an operation repeats its effects.
        game.Quiz.muteSound();
        Assert.Equal((0, false, true), (game.Store.GetInt("volume"), game.Shown("MuteButton"), game.Shown("SoundButton")));

        game.Host.Click("SoundButton");
        Assert.Equal((1, true, false, 1f), (game.Store.GetInt("volume"), game.Shown("MuteButton"), game.Shown("SoundButton"), music.Volume));
    }

    [Theory]
    [InlineData(0, false, true, 0f)] // only muteSound runs
    [InlineData(1, true, false, 1f)] // only playSound runs
    [InlineData(7, true, false, 1f)] // neither runs: the controls stay as the scene made them
    public void The_stored_setting_is_applied_at_start(int volume, bool muteShown, bool soundShown, float music)
    {
        var store = new MemoryPreferenceStore();
        // Start writes volume 1 over the stored one unless this marker is 1, which would spoil the
        // rows with 0 and 7.
        store.SetInt("firstPlay", 1);
        store.SetInt("volume", volume);

        var game = new QuizGame(store).Start();

        Assert.Equal((volume, muteShown, soundShown, music),
            (game.Store.GetInt("volume"), game.Shown("MuteButton"), game.Shown("SoundButton"), game.Object("Quiz").AudioSource!.Volume));
    }

    [Theory]
    [InlineData(true, "Sound: On", "Sound: Off")]
    [InlineData(false, "No sound", "No sound")]
    public void The_sound_control_says_one_thing_on_or_off_or_that_no_sound_device_could_be_opened(bool device, string on, string off)
    {
        var game = new QuizGame();
        // Set between building and starting the game, because the scene made by Start words its
        // sound controls by it.
        game.Host.Audio.HasDevice = device;

        game.Start();

        Assert.Equal("", game.Text("SoundNote"));
        Assert.Equal(on, game.Text("MuteButton"));
        // The control still switches the stored setting, kept for a run with a device.
        game.Host.PressKey(Key.M);
        Assert.Equal(0, game.Store.GetInt("volume"));
        Assert.Equal(off, game.Text("SoundButton"));
    }

    [Fact]
    public void A_first_play_marker_other_than_1_writes_the_defaults_again_and_switches_sound_on()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("firstPlay", 2);
        // Sound is stored as off, so the 1 read below can only come from the defaults being
        // written again.
        store.SetInt("volume", 0);

        var game = new QuizGame(store).Start();

        Assert.Equal((1, 1), (game.Store.GetInt("volume"), game.Store.GetInt("firstPlay")));
        Assert.True(game.Shown("MuteButton"));
    }

    [Fact]
    public void Keys_press_the_controls_they_are_bound_to()
    {
        // Entry 17 has its right answer on the first button (0), entry 18 on the second (1). Both
        // One and Left press the first button, so One solves the first question and Left misses
        // the second.
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3, 18, 1, 3)).Start();

        game.Host.PressKey(Key.One);
        Assert.True(game.Shown("Success"));
        // The next question must be up before another answer key is pressed.
        game.Host.Advance(0.35);

        game.Host.PressKey(Key.Left);
        Assert.True(game.Shown("Fail"));
        game.Host.Advance(0.35);

        game.Host.PressKey(Key.M);
        Assert.Equal(0, game.Store.GetInt("volume"));
        game.Host.PressKey(Key.M);
        Assert.Equal(1, game.Store.GetInt("volume"));

        // Escape with nothing open closes nothing and never quits; the quit chord does.
        game.Host.PressKey(Key.Escape);
        Assert.False(game.World.QuitRequested);
        game.Host.PressKey(Key.Quit);
        Assert.True(game.World.QuitRequested);
    }
}
