/*
 * Checks the card that tells how the last question ended, and that it fits on the screen beside
 * the quiz. The tests script the random numbers in threes (entry asked, side of the right answer,
 * wrong entry), so each knows whether Answer2 is a hit or a miss. Card reads the four lines of the
 * card at once, while Overlap and Inside compare rectangles for the layout test.
 */
namespace Lexiquill.Tests.Game;

/// <summary>The last answer's card: both words with their meanings after a miss, the solved word after a right answer, the skipped one after Skip.</summary>
[Collection(QuizGame.Collection)]
public sealed class MissCardTests
{
    [Fact]
    public void After_a_miss_the_card_shows_the_right_word_and_the_picked_one_each_with_its_definition_through_the_next_question()
    {
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17)).Start();
        // An entry holds its word at index 0 and its definition at index 1.
        var (word, definition) = (game.Quiz.words[3][0], game.Quiz.words[3][1]);
        var (chosen, chosenDefinition) = (game.Quiz.words[17][0], game.Quiz.words[17][1]);
        Assert.False(game.Shown("LastAnswer"));
        var stored = game.Store.Values.ToDictionary();

        // The side number is 0, so entry 3 is on Answer1 and this click picks entry 17, a miss.
        game.Host.Click("Answer2");

        var expected = ("The answer was", word, definition, $"Your pick: {chosen} \u2014 {chosenDefinition}");
        Assert.Equal(expected, Card(game));
        Assert.True(game.Shown("LastAnswer"));
        // Half a second brings the next question: the definition asked for changes while the card
        // stays as it was.
        game.Host.Advance(0.5);
        Assert.NotEqual(definition, game.Text("Definition"));
        Assert.Equal(expected, Card(game));
        // A miss writes nothing to the store.
        Assert.Equal(stored, game.Store.Values);
    }

    [Fact]
    public void After_a_right_answer_the_card_shows_the_solved_word_and_its_definition()
    {
        // The first question is missed on purpose. The second has side 1, which puts entry 40 on
        // Answer2, so the same click now solves it and must replace the miss on the card.
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17, 40, 1, 41)).Start();
        game.Host.Click("Answer2");
        game.Host.Advance(0.5);

        game.Host.Click("Answer2");

        // The line for the player's pick is empty, as it has something to say only after a miss.
        Assert.Equal(("Solved", game.Quiz.words[40][0], game.Quiz.words[40][1], ""), Card(game));
    }

    [Fact]
    public void After_Skip_the_rebuilt_card_shows_the_skipped_questions_word_and_definition_once()
    {
        // Entry 3 asked, skipped; entry 40 asked in the rebuilt scene, then skipped in turn.
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17, 40, 1, 41, 50, 0, 51)).Start();

        game.Host.Click("Replay");
        game.Host.Step();

        // The definition of entry 40 proves that the scene was rebuilt with the next question
        // before the card is read.
        Assert.Equal(game.Quiz.words[40][1], game.Text("Definition"));
        Assert.True(game.Shown("LastAnswer"));
        Assert.False(game.Shown("LastAnswerMark"));
        Assert.Equal(("Skipped", game.Quiz.words[3][0], game.Quiz.words[3][1], ""), Card(game));

        // An answer after it shows as an answer again, with its mark.
        game.Host.Click("Answer2");
        Assert.True(game.Shown("LastAnswerMark"));
        Assert.Equal("Solved", game.Text("LastAnswerHeading"));

        // A reload that is not a skip (Reset) shows no card.
        game.ClickInMenu("Reset");
        game.Host.Click("ConfirmAccept");
        game.Host.Step();
        Assert.False(game.Shown("LastAnswer"));
    }

    [Fact]
    public void The_card_and_its_lines_stay_clear_of_the_definition_and_the_answer_buttons_after_a_miss_too()
    {
        var game = new QuizGame(random: new ScriptedRandom(3, 0, 17)).Start();
        game.Host.Click("Answer2");
        var card = game.Object("LastAnswer");
        // A miss fills both definitions, the fullest the card gets in these tests, so it is the
        // case to measure.
        Assert.True(game.Object("LastAnswerDefinition").Rect.Bottom <= game.Object("LastAnswerChosen").Rect.Y, "the definitions meet");

        foreach (var other in new[] { "Definition", "Answer1", "Answer2" })
        {
            Assert.False(Overlap(card.Rect, game.Object(other).Rect), $"the card covers {other}");
        }

        // Only the card's direct children are measured.
        Assert.All(card.Children, part => Assert.True(Inside(part.Rect, card.Rect), $"{part.Name} leaves the card"));
    }

    private static (string, string, string, string) Card(QuizGame game) =>
        (game.Text("LastAnswerHeading"), game.Text("LastAnswerWord"), game.Text("LastAnswerDefinition"), game.Text("LastAnswerChosen"));

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: a card ending at
    /// 100 and a button starting at 100 pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Shared edges count as inside, so a part may fill the card to its border.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
