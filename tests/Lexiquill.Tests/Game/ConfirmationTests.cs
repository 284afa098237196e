/*
 * Drives a game through its Reset control and checks that saved progress goes only when the
 * overlay's accept control is used. Each test starts from a store with three solved entries and
 * acts through the host's clicks and key presses. Where nothing may change, the stored values are
 * copied once the game has started, so whatever starting writes belongs to the baseline, and are
 * compared again at the end.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Preferences;

namespace Lexiquill.Tests.Game;

/// <summary>Reset asks first: the confirmation overlay, and what it lets through while open.</summary>
[Collection(QuizGame.Collection)]
public sealed class ConfirmationTests
{
    [Fact]
    public void Reset_asks_first_and_changes_nothing_until_confirmed()
    {
        var game = Solved(3);
        // ToDictionary makes a copy; holding the live values instead would compare the store with
        // itself and pass whatever Reset did.
        var stored = game.Store.Values.ToDictionary();

        game.ClickInMenu("Reset");
        game.Host.Advance(1);

        Assert.True(game.Shown("Confirm"));
        Assert.Equal("Erase all progress?", game.Text("ConfirmQuestion"));
        Assert.Equal("3 words solved. The learning history is kept. This cannot be undone.", game.Text("ConfirmDetail"));
        Assert.Equal(("Cancel", "Erase"), (game.Text("ConfirmCancel"), game.Text("ConfirmAccept")));
        Assert.Equal(stored, game.Store.Values);
    }

    [Theory]
    [InlineData("control")]
    [InlineData("Escape")]
    [InlineData("Enter")]
    public void Cancelling_closes_the_question_with_nothing_changed_and_the_game_playing_on(string how)
    {
        var game = Solved(3);
        // The quiz object is kept as well, because a restart could leave the stored values equal
        // and still replace the running quiz.
        var (quiz, stored) = (game.Quiz, game.Store.Values.ToDictionary());
        game.ClickInMenu("Reset");

        Cancel(game, how);
        game.Host.Advance(1);

        Assert.False(game.Shown("Confirm"));
        Assert.False(game.World.QuitRequested);
        Assert.Same(quiz, game.Quiz);
        Assert.Equal(stored, game.Store.Values);

        // Closed, Escape has nothing to close and never quits; the quit chord does.
        game.Host.PressKey(Key.Escape);
        Assert.False(game.World.QuitRequested);
        game.Host.PressKey(Key.Quit);
        Assert.True(game.World.QuitRequested);
    }

    [Theory]
    [InlineData("control")]
    [InlineData("Tab and Enter")]
    [InlineData("Shift+Tab and Space")]
    public void Confirming_erases_every_solved_word_and_starts_from_the_first_run_state(string how)
    {
        var game = Solved(3);
        game.ClickInMenu("Reset");

        // The case name picks the keys: "Tab and Enter" starts with Tab and ends with Enter, while
        // "Shift+Tab and Space" matches neither test and so falls to ShiftTab and Space.
        if (how != "control")
        {
            // The question opens with the focus on Cancel; the Erase control is one step away either way.
            game.Host.PressKey(how.StartsWith("Tab", StringComparison.Ordinal) ? Key.Tab : Key.ShiftTab);
            Assert.Same(game.Object("ConfirmAccept"), game.World.Focus.Current);
            game.Host.PressKey(how.EndsWith("Enter", StringComparison.Ordinal) ? Key.Enter : Key.Space);
        }
        else
        {
            game.Host.Click("ConfirmAccept");
        }

        game.Host.Step();
        // The whole store is compared, so a single solved entry left behind fails the test, as
        // does losing either of these two values.
        Assert.Equal(new Dictionary<string, int> { ["volume"] = 1, ["firstPlay"] = 1 }, game.Store.Values);
        Assert.Equal("Your Score: 0 / 1605", game.ScoreLine);
        Assert.False(game.Shown("Confirm"));
    }

    [Fact]
    public void While_the_question_is_open_presses_behind_it_do_nothing()
    {
        var game = Solved(3);
        var stored = game.Store.Values.ToDictionary();
        game.ClickInMenu("Reset");

        foreach (var name in new[] { "Answer1", "Answer2", "Rate", "Replay", "Reset", "Quit", "MuteButton" })
        {
            // Click returns the object that took the press, so each name must resolve to the
            // overlay, even the Reset control that opened it.
            Assert.Equal(game.Object("Confirm"), game.Host.Click(name));
        }

        foreach (var key in new[] { Key.One, Key.Two, Key.Left, Key.Right, Key.M })
        {
            game.Host.PressKey(key);
        }

        // A second passes before the checks, so an effect that a press only started would have
        // time to show.
        game.Host.Advance(1);
        Assert.True(game.Shown("Confirm"));
        Assert.False(game.Shown("Success") || game.Shown("Fail") || game.Shown("LastAnswer"));
        Assert.Empty(game.Host.Audio.Played);
        Assert.Empty(game.Host.Platform.OpenedAddresses);
        Assert.False(game.World.QuitRequested);
        Assert.Equal(stored, game.Store.Values);
        Assert.Single(game.Log); // no question built but the first
    }

    [Fact]
    public void Enter_with_no_question_open_does_nothing()
    {
        var game = Solved(3);
        var stored = game.Store.Values.ToDictionary();

        game.Host.PressKey(Key.Enter);
        game.Host.Step();

        Assert.Equal(stored, game.Store.Values);
        Assert.Single(game.Log);
    }

    private static QuizGame Solved(int count)
    {
        // The store is filled before the game is built on it, so the game starts with this
        // progress already saved; a count of 3 solves entries 0, 1 and 2.
        var store = new MemoryPreferenceStore();
        QuizGame.Solve(store, [.. Enumerable.Range(0, count)]);
        return new QuizGame(store).Start();
    }

    private static void Cancel(QuizGame game, string how)
    {
        switch (how)
        {
            case "Escape":
                game.Host.PressKey(Key.Escape);
                break;
            case "Enter":
                // The safe choice has the focus: an Enter pressed on reflex does not erase.
                Assert.Same(game.Object("ConfirmCancel"), game.World.Focus.Current);
                game.Host.PressKey(Key.Enter);
                break;
            // The "control" case lands here.
            default:
                game.Host.Click("ConfirmCancel");
                break;
        }
    }
}
