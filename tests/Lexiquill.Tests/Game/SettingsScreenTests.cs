/*
 * Drives the Settings screen through keys and clicks on the headless host, then checks the labels,
 * the scene's colours and the values kept. Each game is started by the private Start method over
 * one shared in-memory journal, so a second Start in the same test stands for the next launch and
 * sees what the first one kept. The preference store is new at each start, which separates
 * settings kept in the journal from those in the store, such as the volume. Theme changes rebuild
 * the scene, so a frame has to be stepped before objects are looked up again.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Scenes;
using Lexiquill.Screens;
using Lexiquill.Settings;
using Lexiquill.Speech;

namespace Lexiquill.Tests.Game;

/// <summary>The Settings screen: what it changes, where it is kept, and what the command line overrides.</summary>
[Collection(QuizGame.Collection)]
public sealed class SettingsScreenTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so kept settings pass between the starts of
    /// one test but not between tests.
    /// </summary>
    private readonly MemoryJournal _journal = new();

    [Fact]
    public void The_theme_applies_at_once_is_kept_in_the_games_settings_table_and_is_chosen_again_at_the_next_start()
    {
        var game = Start();
        game.Host.PressKey(Key.O);
        Assert.Equal("Light", game.Text("SettingTheme"));
        // A copy taken before the change; comparing it later shows that the theme did not go into
        // the preference store.
        var stored = game.Store.Values.ToDictionary();

        game.Host.Click("SettingTheme");
        game.Host.Step();

        // Rebuilt dark, with the screen still open on the new value.
        Assert.Equal(Palette.Dark.Background, game.Object("Background").Picture!.Fill);
        Assert.True(game.Shown("SettingsScreen"));
        Assert.Equal("Dark", game.Text("SettingTheme"));
        Assert.Equal((long)ThemeChoice.Dark, _journal.Setting("theme"));
        Assert.Equal(stored, game.Store.Values);

        // A second game over the same journal but with an empty preference store, so the dark
        // theme can only come from the journal.
        var next = Start();
        Assert.Equal(Palette.Dark.Background, next.Object("Background").Picture!.Fill);
    }

    [Fact]
    public void Cycling_the_theme_changes_only_the_colours_the_question_and_the_last_answers_card_stay()
    {
        var game = Start(systemPrefersDark: () => true);
        game.Host.Click(game.AnswerButtons().Wrong);
        game.Host.Advance(0.35);
        // Labels read before the first theme change and again after each rebuild; a question drawn
        // anew or a lost last answer would alter them.
        string[] shown = ["DefinitionText", "Answer1", "Answer2", "Score", "LastAnswerHeading", "LastAnswerWord", "LastAnswerChosen", "LastAnswerDefinition"];
        var before = shown.Select(game.Text).ToList();
        // Each new question adds one line to the log, so an unchanged count shows that a rebuild
        // drew none.
        var (entry, slot, logged) = (game.Quiz.numberz, game.Quiz.number, game.Log.Count);
        game.Host.PressKey(Key.O);

        // Light, dark, high contrast, as the system (dark here), and light again: four rebuilds in other colours.
        foreach (var (words, background) in new[] { ("Dark", Palette.Dark.Background), ("High contrast", Palette.HighContrast.Background), ("As the system", Palette.Dark.Background), ("Light", Palette.Light.Background) })
        {
            game.Host.Click("SettingTheme");
            // The system's colours are answered off the main loop, so frames are stepped until
            // both colour and label match. The result of the wait is not read: after ten seconds
            // the assertions below report what is still different.
            SpinWait.SpinUntil(
                () =>
                {
                    game.Host.Step();
                    return game.Object("Background").Picture!.Fill == background && game.Text("SettingTheme") == words;
                },
                TimeSpan.FromSeconds(10));
            // One more frame, to check that the state reached also holds afterwards.
            game.Host.Step();
            Assert.Equal(words, game.Text("SettingTheme"));
            Assert.Equal(background, game.Object("Background").Picture!.Fill);
            Assert.True(game.Shown("LastAnswer"));
            Assert.Equal(before, shown.Select(game.Text).ToList());
            Assert.Equal((entry, slot), (game.Quiz.numberz, game.Quiz.number));
        }

        // No question was drawn: the log has no new answer slot.
        Assert.Equal(logged, game.Log.Count);
        Assert.StartsWith("Your pick: ", game.Text("LastAnswerChosen"), StringComparison.Ordinal);

        // The question kept is answered as any other: right here, and a new one follows.
        game.Host.PressKey(Key.Escape);
        game.AnswerRight();
        Assert.Equal(logged + 1, game.Log.Count);
        Assert.Equal("Solved", game.Text("LastAnswerHeading"));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1400, 800)]
    [InlineData(540, 960)]
    public void Settings_sit_in_a_column_of_sensible_width_and_open_on_their_first_line(int width, int height)
    {
        var game = Start();
        game.Host.Resize(width, height);
        game.Host.PressKey(Key.O);
        // Takes the active children whose names start with Setting, leaving out the title and the
        // back button, which would distort the column's edges.
        var lines = game.Object("SettingsScreen").Children.Where(c => c.Name.StartsWith("Setting", StringComparison.Ordinal) && c.Name != "SettingsTitle" && c.Name != "SettingsBack" && c.ActiveSelf).ToList();
        var (left, right) = (lines.Min(l => l.Rect.X), lines.Max(l => l.Rect.Right));
        Assert.InRange(right - left, 300, SettingsScreen.ColumnWidth);
        // The middle of the column may be at most one unit off the middle of the screen.
        Assert.InRange((left + right) / 2, (game.World.Screen.X / 2) - 1, (game.World.Screen.X / 2) + 1);
        Assert.Equal("SettingTheme", game.World.Focus.Current?.Name);
    }

    [Fact]
    public void After_a_miss_the_game_goes_on_at_once_unless_the_player_asks_it_to_wait_for_Enter()
    {
        var game = Start();
        // The first miss is made with the default setting, as the control case: no cover appears.
        game.Host.Click(game.AnswerButtons().Wrong);
        game.Host.Advance(0.35);
        Assert.False(game.Shown("MissPauseAnswers"));
        game.Host.PressKey(Key.O);
        Assert.Equal("Go on", game.Text("SettingAfterMiss"));
        game.Host.Click("SettingAfterMiss");
        Assert.Equal("Wait for Enter", game.Text("SettingAfterMiss"));
        Assert.Equal(1, _journal.Setting("waitAfterMiss"));
        game.Host.PressKey(Key.Escape);

        // A miss: the next question comes 0.3 s later as always, under covers that hold it until Enter.
        var logged = game.Log.Count;
        // The count rises by one although the game waits, because the next question is already
        // built beneath the covers.
        game.Host.Click(game.AnswerButtons().Wrong);
        game.Host.Advance(0.35);
        Assert.Equal(logged + 1, game.Log.Count);
        Assert.True(game.Shown("MissPauseAnswers") && game.Shown("MissPauseDefinition"));
        // Asks which object would take a press at that point: the cover takes it over the answers,
        // while the last answer's card stays free of it.
        Assert.Equal("MissPauseAnswers", game.World.PressTargetAt(game.Object("Answer1").Rect.Centre)?.Name);
        Assert.NotEqual("MissPauseAnswers", game.World.PressTargetAt(game.Object("LastAnswer").Rect.Centre)?.Name);
        // An answer key must do nothing while covered; had it answered, another question would
        // have been logged after 0.35 s.
        game.Host.PressKey(Key.One);
        game.Host.Advance(0.35);
        Assert.Equal(logged + 1, game.Log.Count);

        game.Host.PressKey(Key.Enter);
        Assert.False(game.Shown("MissPauseAnswers"));
        // A right answer never waits.
        game.AnswerRight();
        // One question came after the miss and one after this right answer, hence two more than at
        // the start.
        Assert.Equal(logged + 2, game.Log.Count);
        Assert.False(game.Shown("MissPauseAnswers"));
    }

    [Theory]
    [InlineData(true, "#14171f", "The system asks for dark colours")]
    [InlineData(false, "#f5f1e8", "The system asks for light colours")]
    [InlineData(null, "#f5f1e8", "The system does not say: light")]
    public void Following_the_system_uses_its_answer_and_light_where_it_says_nothing(bool? systemDark, string background, string note)
    {
        // Kept before the game starts, so the choice is read at start and not made through the
        // screen.
        _journal.KeepSetting("theme", (long)ThemeChoice.FollowSystem);
        var game = Start(systemPrefersDark: () => systemDark);
        game.Host.PressKey(Key.O);
        // The answer comes from a worker; the scene is rebuilt when it differs, the screen open again.
        SpinWait.SpinUntil(
            () =>
            {
                // Stepping inside the condition lets the game take up the worker's answer; waiting
                // without frames would leave the note at Asking.
                game.Host.Step();
                return !game.Text("SettingThemeNote").StartsWith("Asking", StringComparison.Ordinal);
            },
            TimeSpan.FromSeconds(10));
        // Gives a rebuild caused by the answer a frame to finish before the new scene's objects
        // are read.
        game.Host.Step();
        Assert.Equal(Rgba.Hex(background), game.Object("Background").Picture!.Fill);
        Assert.True(game.Shown("SettingsScreen"));
        Assert.Equal("As the system", game.Text("SettingTheme"));
        Assert.Equal(note, game.Text("SettingThemeNote"));
    }

    [Fact]
    public void The_command_lines_theme_overrides_the_kept_one_for_the_run_and_the_control_says_so()
    {
        // The kept theme and the command line's differ on purpose, so the background tells which
        // one won.
        _journal.KeepSetting("theme", (long)ThemeChoice.Dark);
        var game = Start(new GameOptions { NoAds = true, Theme = Theme.Light });
        Assert.Equal(Palette.Light.Background, game.Object("Background").Picture!.Fill);

        game.Host.PressKey(Key.O);
        Assert.False(game.Object("SettingTheme").Button!.Interactable);
        Assert.Equal("Chosen for this run when the game was started", game.Text("SettingThemeNote"));
        // Pressing the disabled control must leave the kept choice at Dark, ready for a start
        // without the override.
        game.Host.Click("SettingTheme");
        Assert.Equal((long)ThemeChoice.Dark, _journal.Setting("theme"));
    }

    [Fact]
    public void Sound_is_the_stored_volume_and_hiding_the_ads_counts_from_the_next_start()
    {
        // NoAds is false here because Start's default options come with ads off, and the Support
        // button would then prove nothing.
        var game = Start(new GameOptions { NoAds = false });
        Assert.True(game.World.Find("Support") is { ActiveSelf: true });
        game.Host.PressKey(Key.O);

        game.Host.Click("SettingSound");
        Assert.Equal(0, game.Store.GetInt("volume"));
        Assert.Equal("Off", game.Text("SettingSound"));
        Assert.True(game.Object("SoundButton").ActiveSelf);

        game.Host.Click("SettingAds");
        Assert.Equal("Hidden", game.Text("SettingAds"));
        Assert.Equal("From the next start", game.Text("SettingAdsNote"));
        Assert.Equal(1, _journal.Setting("adsHidden"));

        // The options still allow ads, so the missing Support object is due to the kept setting
        // alone.
        var next = Start(new GameOptions { NoAds = false });
        Assert.Null(next.World.Find("Support"));
    }

    /// <summary>
    /// The journal serves both as the learning journal and, through JournalSettings, as the place
    /// of the settings. Without options the game runs with NoAds set.
    /// </summary>
    private QuizGame Start(GameOptions? options = null, Func<bool?>? systemPrefersDark = null) =>
        new QuizGame(options: options, journal: _journal, settings: new QuizSpeechSettings(new JournalSettings(_journal), null), systemPrefersDark: systemPrefersDark).Start();
}
