using Lexiquill.Engine.Input;

namespace Lexiquill.Tests.Game;

/// <summary>The marks the answer buttons show at a press, drawn with the feedback.</summary>
[Collection(QuizGame.Collection)]
public sealed class AnswerMarksTests
{
    private static readonly string[] AllMarks =
        ["Answer1Right", "Answer2Right", "Answer1Wrong", "Answer2Wrong", "Answer1WasRight", "Answer2WasRight"];

    // The first question is entry 17 with its word on button 1 unless the distractor is given.
    [Theory]
    [InlineData(3, "Answer1", "Answer1Right")] // right
    [InlineData(3, "One", "Answer1Right")] // a key press shows what a click shows
    [InlineData(3, "Answer2", "Answer2Wrong Answer1WasRight")] // wrong: the right word is marked too
    [InlineData(3, "Right", "Answer2Wrong Answer1WasRight")]
    [InlineData(17, "Answer2", "Answer2Right")] // both buttons hold the word: either press is right
    [InlineData(17, "Left", "Answer1Right")]
    public void A_press_marks_the_pressed_button_and_on_a_miss_the_right_one_for_as_long_as_the_feedback_shows(
        int distractor, string press, string marked)
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, distractor)).Start();
        var labels = (game.Text("Answer1"), game.Text("Answer2"));

        if (press.StartsWith("Answer", StringComparison.Ordinal))
        {
            game.Host.Click(press);
        }
        else
        {
            game.Host.PressKey(Enum.Parse<Key>(press));
        }

        var expected = marked.Split(' ');
        Assert.Equal(expected.Order(StringComparer.Ordinal), Shown(game));
        foreach (var mark in expected)
        {
            // Over its button, with that button's word; the button's own label is untouched.
            var button = mark[..7];
            Assert.Equal(game.Object(button).Rect, game.Object(mark).Rect);
            Assert.Equal(game.Text(button), game.Text(mark));
        }

        Assert.Equal(labels, (game.Text("Answer1"), game.Text("Answer2")));

        game.Host.Step(0.19);
        Assert.Equal(expected.Order(StringComparer.Ordinal), Shown(game));
        game.Host.Step(0.02);
        Assert.Empty(Shown(game));
    }

    [Fact]
    public void A_right_press_quickly_followed_by_a_wrong_one_shows_both_marks_until_each_feedback_ends()
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();

        game.Host.Click("Answer1");
        game.Host.Step(0.1);
        game.Host.Click("Answer2");

        Assert.Equal(["Answer1Right", "Answer1WasRight", "Answer2Wrong"], Shown(game));
        game.Host.Step(0.11);
        Assert.Empty(Shown(game));
    }

    [Fact]
    public void The_next_question_starts_with_no_button_hovered_or_held()
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();
        var buttons = new[] { game.Object("Answer1").Button!, game.Object("Answer2").Button! };
        game.Host.Click("Answer1");
        // As the window leaves them under a pointer that pressed one and rests over the other.
        (buttons[0].Hovered, buttons[0].Held, buttons[1].Hovered) = (true, true, true);

        game.Host.Step(0.21);
        Assert.True(buttons[0].Hovered);
        game.Host.Step(0.1);

        Assert.All(buttons, b => Assert.False(b.Hovered || b.Held));
    }

    private static IEnumerable<string> Shown(QuizGame game) => AllMarks.Where(game.Shown).Order(StringComparer.Ordinal);
}
