namespace Lexiquill.Tests.Game;

/// <summary>The last answer's card: the right word beside its meaning after a miss, the solved word after a right answer.</summary>
[Collection(QuizGame.Collection)]
public sealed class MissCardTests
{
    [Fact]
    public void After_a_miss_the_card_shows_the_right_word_its_definition_and_the_chosen_word_through_the_next_question()
    {
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17)).Start();
        var (word, definition) = (game.Quiz.words[3][0], game.Quiz.words[3][1]);
        var chosen = game.Quiz.words[17][0];
        Assert.False(game.Shown("LastAnswer"));
        var stored = game.Store.Values.ToDictionary();

        game.Host.Click("Answer2");

        var expected = ("The answer was", word, definition, "Your pick: " + chosen + " (wrong)");
        Assert.Equal(expected, Card(game));
        Assert.True(game.Shown("LastAnswer"));
        game.Host.Advance(0.5);
        Assert.NotEqual(definition, game.Text("Definition"));
        Assert.Equal(expected, Card(game));
        Assert.Equal(stored, game.Store.Values);
    }

    [Fact]
    public void After_a_right_answer_the_card_shows_the_solved_word_and_its_definition()
    {
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17, 40, 1, 41)).Start();
        game.Host.Click("Answer2");
        game.Host.Advance(0.5);

        game.Host.Click("Answer2");

        Assert.Equal(("Solved", game.Quiz.words[40][0], game.Quiz.words[40][1], ""), Card(game));
    }

    [Fact]
    public void The_card_and_its_lines_stay_clear_of_the_definition_and_the_answer_buttons()
    {
        var game = new QuizGame().Start();
        var card = game.Object("LastAnswer");

        foreach (var other in new[] { "Definition", "Answer1", "Answer2" })
        {
            Assert.False(Overlap(card.Rect, game.Object(other).Rect), $"the card covers {other}");
        }

        Assert.All(card.Children, part => Assert.True(Inside(part.Rect, card.Rect), $"{part.Name} leaves the card"));
    }

    private static (string, string, string, string) Card(QuizGame game) =>
        (game.Text("LastAnswerHeading"), game.Text("LastAnswerWord"), game.Text("LastAnswerDefinition"), game.Text("LastAnswerChosen"));

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
