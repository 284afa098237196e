/*
 * Plays practice rounds through PracticeQuestions: Next gives a question or null, and Answered
 * must follow with the result before the next one is asked. A word answered wrong comes back until
 * it is answered right, and Left falls to 0 when the round is over.
 */
using Lexiquill.Engine.Platform;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Learning;

public sealed class PracticeQuestionsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_round_asks_only_the_missed_words_until_each_is_answered_right_then_ends(int seed)
    {
        // 185 and 309 both hold "legerdemain": the other button must still show a different word.
        int[] missed = [17, 40, 185, 309];
        var round = new PracticeQuestions(missed, WordList.Entries, new RandomSource(seed));
        var wrongOnce = new HashSet<int>();
        var asked = new List<int>();

        while (round.Next() is { } question)
        {
            Assert.Contains(question.Entry, missed);
            // Words are compared, not entry numbers, because two entries can hold the same word.
            Assert.NotEqual(WordList.Entries[question.Entry].Word, WordList.Entries[question.Distractor].Word);
            Assert.InRange(question.Slot, 0, 1);
            // Left still counts the word being asked; once it is the last one, it has to be asked
            // twice running.
            if (asked.Count > 0 && round.Left > 1)
            {
                Assert.NotEqual(asked[^1], question.Entry);
            }

            asked.Add(question.Entry);
            // Add returns true only the first time, so each word is missed once and then answered
            // right: 4 words make 8 questions, 4 wrong and 4 right.
            round.Answered(right: !wrongOnce.Add(question.Entry));
            // Turns a round that never ends into a failed test instead of a hang.
            Assert.True(asked.Count < 100, "the round does not end");
        }

        Assert.Equal((4, 4, 0, 4), (round.Right, round.Wrong, round.Left, round.Total));
        Assert.Equal(8, asked.Count);
        Assert.Null(round.Current);
        Assert.Equal("Practice done: all 4 words answered right (4 right, 4 wrong).", round.Summary());
    }

    [Fact]
    public void A_round_left_early_says_how_far_it_got_and_an_empty_round_has_nothing_to_ask()
    {
        var round = new PracticeQuestions([17, 40], WordList.Entries, new RandomSource(5));
        round.Next();
        round.Answered(right: true);

        Assert.Equal("Practice stopped: 1 of 2 words answered right (1 right, 0 wrong).", round.Summary());
        Assert.Null(new PracticeQuestions([], WordList.Entries, new RandomSource(5)).Next());
    }
}
