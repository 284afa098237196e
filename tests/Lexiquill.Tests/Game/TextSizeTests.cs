/*
 * Checks how the text size setting moves through its steps, how it reaches the world's text scale,
 * and how the Settings screen and the definition card cope with text too large for their space.
 * Each test hands a MemoryGameSettings to the game, so it can set a size beforehand and read back
 * what keys or clicks made of it. The scale is the setting divided by 100. Frames stepped with
 * zero time refresh the layout without moving the game on, and scenes rebuilt by Replay need their
 * objects looked up again.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Settings;
using Lexiquill.Speech;

namespace Lexiquill.Tests.Game;

/// <summary>The text size steps: Ctrl++ and Ctrl+- (and the Settings screen) move through them, and the setting is kept.</summary>
[Collection(QuizGame.Collection)]
public sealed class TextSizeTests
{
    [Fact]
    public void The_keys_step_the_text_size_within_its_bounds_and_the_setting_outlives_the_scene()
    {
        var settings = new MemoryGameSettings();
        var game = new QuizGame(settings: new QuizSpeechSettings(settings, null)).Start();
        Assert.Equal(1f, game.World.TextScale);

        var seen = new List<int>();
        // From 100 the presses give 115, 130, 115, 100, 85 and 85 again: the last one finds the
        // lowest step and stays there.
        foreach (var key in new[] { Key.TextLarger, Key.TextLarger, Key.TextSmaller, Key.TextSmaller, Key.TextSmaller, Key.TextSmaller })
        {
            game.Host.PressKey(key);
            seen.Add(settings.TextSize);
            Assert.Equal(settings.TextSize / 100f, game.World.TextScale);
        }

        Assert.Equal([115, 130, 115, 100, 85, 85], seen);
        // One press for each step is more than the way from the lowest to the highest needs, so
        // the size must also stop at 200.
        foreach (var _ in TextSizes.Steps)
        {
            game.Host.PressKey(Key.TextLarger);
        }

        Assert.Equal(200, settings.TextSize);

        // A new scene (Skip rebuilds it) draws at the size kept; the reset key goes back to the texts' own.
        game.Host.Click("Replay");
        game.Host.Step();
        Assert.Equal(2f, game.World.TextScale);
        game.Host.PressKey(Key.TextReset);
        Assert.Equal((100, 1f), (settings.TextSize, game.World.TextScale));
    }

    [Fact]
    public void The_settings_screen_shows_the_size_and_a_press_moves_to_the_next_step_round_again()
    {
        // Starts one step below the top, so the first press reaches 200 and the second wraps to
        // 85. The keys, by contrast, stop at either end.
        var settings = new MemoryGameSettings { TextSize = 175 };
        var game = new QuizGame(settings: new QuizSpeechSettings(settings, null)).Start();
        Assert.Equal(1.75f, game.World.TextScale);
        game.Host.PressKey(Key.O);
        Assert.Contains("175 %", game.Text("SettingTextSize"), StringComparison.Ordinal);

        game.Host.Click("SettingTextSize");
        Assert.Equal(200, settings.TextSize);
        game.Host.Click("SettingTextSize");
        Assert.Equal(85, settings.TextSize);
        Assert.Equal(0.85f, game.World.TextScale);
        // The key also works with the screen open, and the row's label follows from 85 to 100.
        game.Host.PressKey(Key.TextLarger);
        Assert.Contains("100 %", game.Text("SettingTextSize"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    [InlineData(1280, 800)]
    public void Where_larger_text_leaves_room_for_some_settings_the_focus_and_the_arrow_keys_bring_the_others(int width, int height)
    {
        var settings = new MemoryGameSettings { TextSize = 200 };
        var game = new QuizGame(settings: new QuizSpeechSettings(settings, null)).Start();
        game.Host.Resize(width, height);
        game.Host.PressKey(Key.O);
        // Listed from top to bottom; the checks on the first and last row below depend on this
        // order.
        var rows = new[] { "SettingTheme", "SettingTextSize", "SettingSound", "SettingDailyReviews", "SettingAds", "SettingAfterMiss" };
        var shownAtFirst = rows.Where(game.Shown).ToList();
        // The case only means something if some rows do not fit, and the page has to begin with
        // the first one.
        Assert.True(shownAtFirst.Count < rows.Length && shownAtFirst[0] == "SettingTheme", $"shown at first: {string.Join(", ", shownAtFirst)}");

        // Tab reaches every row, each in sight when it has the focus.
        var reached = new HashSet<string>();
        // Thirty presses are well above the six rows, leaving room for other controls that take
        // the focus.
        for (var i = 0; i < 30; i++)
        {
            game.Host.PressKey(Key.Tab);
            game.Host.Step(0);
            var focused = game.World.Focus.Current!;
            Assert.True(focused.ActiveInHierarchy, $"{focused.Name} has the focus out of sight");
            reached.Add(focused.Name);
        }

        // The first argument is the set that must be contained, so controls other than the rows
        // may have been reached too.
        Assert.Superset(rows.ToHashSet(), reached);
        // Closing and opening again has to return to the first page, wherever Tab had left it.
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.O);
        Assert.Equal(shownAtFirst, rows.Where(game.Shown).ToList());

        // The arrow keys move the focus row by row, the page with it.
        for (var i = 0; i < rows.Length; i++)
        {
            // As many presses as rows: with the focus starting on the first, five reach the last
            // and the sixth must not wrap round.
            game.Host.PressKey(Key.Down);
        }

        Assert.Equal(("SettingAfterMiss", false), (game.World.Focus.Current?.Name, game.Shown("SettingTheme")));
        for (var i = 0; i < rows.Length; i++)
        {
            game.Host.PressKey(Key.Up);
        }

        Assert.Equal(("SettingTheme", true), (game.World.Focus.Current?.Name, game.Shown("SettingTheme")));
    }

    [Theory]
    [InlineData(270, 480, 150)]
    [InlineData(540, 960, 150)]
    [InlineData(300, 900, 130)]
    [InlineData(1280, 800, 200)]
    public void A_definition_longer_than_its_card_keeps_the_size_asked_and_the_wheel_moves_its_lines(int width, int height, int step)
    {
        // The index of the entry with the longest definition, the one most likely to overflow the
        // card.
        var longest = Enumerable.Range(0, Lexiquill.Quiz.WordList.Entries.Count).MaxBy(i => Lexiquill.Quiz.WordList.Entries[i].Definition.Length);
        var settings = new MemoryGameSettings { TextSize = step };
        var game = new QuizGame(random: new ScriptedRandom(longest, 0, longest, 0), settings: new QuizSpeechSettings(settings, null)).Start();
        game.Host.Resize(width, height);
        var definition = game.Object("DefinitionText");
        // Measures afresh at each call, since scrolling changes what is drawn; Single throws
        // unless exactly one drawn text belongs to the definition.
        DrawnTexts.Drawn Drawn() => DrawnTexts.Of(game.World, width, height, out _).Single(t => t.Object == definition);
        var first = Drawn();
        Assert.True(first.PixelSize == first.Asked && first.Fits, $"drawn at {first.PixelSize} px, not {first.Asked}");
        var shown = Shown(first);
        // Fewer lines shown than the text has proves that the definition overflows, without which
        // scrolling could not be tested.
        Assert.NotEqual(Whole(first), shown);

        // A negative amount moves towards the end, here by one line.
        game.World.Scroll(game.Object("Definition").Rect.Centre, -1);
        game.Host.Step(0);
        Assert.Equal(1, definition.Label!.FirstLine);
        Assert.NotEqual(shown, Shown(Drawn()));
        for (var i = 0; i < 3; i++)
        {
            game.World.Scroll(game.Object("Definition").Rect.Centre, 1);
            game.Host.Step(0);
        }

        Assert.Equal(0, definition.Label.FirstLine);

        // Over a screen the wheel is the screen's; a new question shows its definition from the top.
        game.World.Scroll(game.Object("Definition").Rect.Centre, -1);
        game.Host.Step(0);
        game.Host.PressKey(Key.O);
        // With Settings open this notch must not reach the card: its first line is still 1 once
        // the screen is closed.
        game.World.Scroll(game.Object("Definition").Rect.Centre, -1);
        game.Host.Step(0);
        game.Host.PressKey(Key.Escape);
        Assert.Equal(1, definition.Label.FirstLine);
        game.Host.Click("Replay");
        game.Host.Step();
        // Looked up again because Replay rebuilds the scene, and the earlier variable still refers
        // to the old object.
        Assert.Equal(0, game.Object("DefinitionText").Label!.FirstLine);
    }

    // The lines a drawn definition shows, and all it has at that size in that width.
    private static string Shown(DrawnTexts.Drawn drawn) =>
        string.Join(' ', TextFitter.Window(TextFitter.Layout(drawn.Text, drawn.Box.Width, drawn.PixelSize, true, false, FontAdvances.Bundled), drawn.Box.Height, drawn.Object.Label!.FirstLine).Lines);

    /// <summary>
    /// Uses the same width, size and font advances as Shown but no height limit, so the two differ
    /// only by the lines out of view.
    /// </summary>
    private static string Whole(DrawnTexts.Drawn drawn) =>
        string.Join(' ', TextFitter.Layout(drawn.Text, drawn.Box.Width, drawn.PixelSize, true, false, FontAdvances.Bundled).Lines);

    /// <summary>
    /// 120 is 5 away from 115 and 10 from 130, so it reads as 115; values beyond either end, such
    /// as 1 and 999, read as 85 and 200.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(120, 115)]
    [InlineData(1, 85)]
    [InlineData(999, 200)]
    public void A_size_off_the_steps_reads_as_the_nearest(int kept, int read) =>
        Assert.Equal(read, TextSizes.Nearest(kept));
}
