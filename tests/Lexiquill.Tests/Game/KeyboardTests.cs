using Lexiquill.Engine.Input;
using Lexiquill.Scenes;
using Lexiquill.Screens;

namespace Lexiquill.Tests.Game;

/// <summary>The game played from the keyboard alone: a key for every control, the focus ring, Escape and the quit chord.</summary>
[Collection(QuizGame.Collection)]
public sealed class KeyboardTests
{
    /// <summary>Each control's key does what a click on it does.</summary>
    [Theory]
    [InlineData(Key.Up, "Success")]
    [InlineData(Key.Down, "Fail")]
    [InlineData(Key.Delete, "Confirm")]
    [InlineData(Key.O, "SettingsScreen")]
    [InlineData(Key.F1, "ShortcutsPanel")]
    [InlineData(Key.QuestionMark, "ShortcutsPanel")]
    [InlineData(Key.V, "ReviewScreen")]
    [InlineData(Key.S, "StatisticsScreen")]
    public void A_key_opens_or_answers_as_its_control_does(Key key, string shown)
    {
        // Entry 17 on the first button.
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();

        // The scripted numbers put the right word on the first button. Up picks that button and so
        // shows Success, while Down picks the other and shows Fail; with chance at work the two
        // could swap.
        game.Host.PressKey(key);

        Assert.True(game.Shown(shown), $"{key} shows {shown}");
    }

    [Fact]
    public void N_skips_to_a_new_question_and_T_opens_the_store_page()
    {
        var game = new QuizGame().Start();
        // The log grows by a line when a question is built, so its length before the keys is the
        // base for counting.
        var built = game.Log.Count;

        game.Host.PressKey(Key.N);
        game.Host.Step();
        game.Host.PressKey(Key.T);

        // Exactly one more line means N built a single question and T built none.
        Assert.Equal(built + 1, game.Log.Count);
        Assert.Single(game.Host.Platform.OpenedAddresses);
    }

    [Fact]
    public void Tab_moves_the_focus_over_the_open_screens_controls_and_Enter_or_Space_presses_it()
    {
        var game = new QuizGame().Start();
        Assert.Null(game.World.Focus.Current);

        // The answers first, whatever the shape: they are what the screen is for; then reading order.
        var order = game.World.Focus.Order().Select(o => o.Name).ToList();
        Assert.Equal(["Answer1", "Answer2", "MuteButton", "Review", "Stats", "Settings", "Replay", "Menu"], order);
        game.Host.PressKey(Key.Tab);
        Assert.Equal("Answer1", game.World.Focus.Current?.Name);
        game.Host.PressKey(Key.ShiftTab);
        Assert.Equal("Menu", game.World.Focus.Current?.Name);
        game.Host.PressKey(Key.Tab);
        game.Host.PressKey(Key.Tab);
        game.Host.PressKey(Key.Tab);
        Assert.Equal("MuteButton", game.World.Focus.Current?.Name);

        game.Host.PressKey(Key.Space);
        Assert.Equal(0, game.Store.GetInt("volume"));

        // Settings open with the focus on their first line, never where it was left: Enter there
        // changes what the player sees first, not the sound unasked.
        for (var i = 0; i < 3; i++)
        {
            game.Host.PressKey(Key.Tab);
        }

        Assert.Equal("Settings", game.World.Focus.Current?.Name);
        game.Host.PressKey(Key.Enter);
        Assert.True(game.Shown("SettingsScreen"));
        Assert.Equal("SettingTheme", game.World.Focus.Current?.Name);
        Assert.Equal(0, game.Store.GetInt("volume"));
        var seen = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            game.Host.PressKey(Key.Tab);
            seen.Add(game.World.Focus.Current!.Name);
        }

        // Auto-say is turned off here (no synthesiser), so the focus passes it by; the header bar stays
        // over Settings, a place of its own, with its other places, Skip and Menu in reach.
        Assert.Equal(
            new[] { "Menu", "QuizPlace", "Replay", "Review", "SettingAds", "SettingAfterMiss", "SettingDailyReviews", "SettingSound", "SettingTextSize", "SettingTheme", "SettingsBack", "Stats" },
            seen.Order(StringComparer.Ordinal));
        while (game.World.Focus.Current!.Name != "SettingSound")
        {
            game.Host.PressKey(Key.Tab);
        }

        game.Host.PressKey(Key.Enter);
        Assert.Equal(1, game.Store.GetInt("volume"));
        Assert.Equal("On", game.Text("SettingSound"));
    }

    /// <summary>
    /// The panel is opened over the settings, giving two layers to close. The third Escape finds
    /// neither and must leave the game running.
    /// </summary>
    [Fact]
    public void Escape_closes_what_is_open_one_at_a_time_and_never_quits_and_the_quit_chord_quits_from_anywhere()
    {
        var game = new QuizGame().Start();
        game.Host.PressKey(Key.O);
        game.Host.PressKey(Key.F1);
        Assert.True(game.Shown("ShortcutsPanel"));

        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("ShortcutsPanel"));
        Assert.True(game.Shown("SettingsScreen"));
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("SettingsScreen"));
        game.Host.PressKey(Key.Escape);
        Assert.False(game.World.QuitRequested);

        // F1 closes the panel it opened.
        game.Host.PressKey(Key.F1);
        game.Host.PressKey(Key.F1);
        Assert.False(game.Shown("ShortcutsPanel"));

        // The chord is pressed with the review screen open, to show that an open screen does not
        // hold it back.
        game.Host.PressKey(Key.V);
        game.Host.PressKey(Key.Quit);
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void Once_the_pointer_takes_over_the_ring_is_hidden_Enter_presses_nothing_and_Tab_goes_on_from_the_focus()
    {
        var game = new QuizGame().Start();
        game.Host.PressKey(Key.Tab);
        Assert.Same(game.Object("Answer1"), game.World.Focus.Ringed);

        // What the window does when the pointer comes onto another control or presses.
        game.World.Focus.Hide();
        Assert.Null(game.World.Focus.Ringed);
        var logged = game.Log.Count;
        game.Host.PressKey(Key.Enter);
        game.Host.Advance(0.35);
        Assert.Equal(logged, game.Log.Count);

        game.Host.PressKey(Key.Tab);
        Assert.Same(game.Object("Answer2"), game.World.Focus.Ringed);
    }

    [Fact]
    public void The_shortcuts_panel_lists_every_key_the_game_answers_to()
    {
        var game = new QuizGame().Start();
        game.Host.PressKey(Key.F1);

        Assert.Equal("Keyboard shortcuts", game.Text("ShortcutsTitle"));
        // Every key as a key cap of its own, in the three groups.
        var caps = Enumerable.Range(0, KeyGuide.Rows.Count).SelectMany(i => game.Object($"ShortcutKey{i}").Children).ToList();
        Assert.All(caps, cap => Assert.NotNull(cap.Picture?.Stroke));
        var listed = caps.Select(c => c.Label!.Text).ToList();
        foreach (var key in new[] { "1", "2", "Left", "Right", "Up", "Down", "P", "R", "M", "N", "Delete", "T", "W", "V", "S", "O", "K", "Tab", "Shift+Tab", "Space", "Enter", "Escape", "F1", "?", "Ctrl+Q" })
        {
            Assert.Contains(key, listed);
        }

        Assert.Equal(["Answering", "Screens", "Window"], Enumerable.Range(0, 3).Select(g => game.Text($"ShortcutGroup{g}")));
        Assert.Equal("the first answer", game.Text("ShortcutWhat0"));
    }
}
