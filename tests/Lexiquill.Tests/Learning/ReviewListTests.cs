/*
 * Checks which missed words ReviewList.From lists, in what order, and how it matches journal rows
 * to the word list.
 */
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Learning;

public sealed class ReviewListTests
{
    /// <summary>
    /// In the journal text, w17 is a wrong answer on entry 17, r17 a right one and R a Reset. A
    /// repeated miss moves its word to the front without listing it twice, and one right answer
    /// clears earlier misses.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("r17", "")]
    [InlineData("w17", "17")]
    [InlineData("w17 w40", "40 17")]
    [InlineData("w17 w40 w17", "17 40")]
    [InlineData("w17 w40 r17", "40")]
    [InlineData("w17 r17 w17", "17")]
    [InlineData("w17 w40 R w99", "99")]
    [InlineData("w17 R", "")]
    [InlineData("w17 w17 r17 w40 r3", "40")]
    public void Lists_the_words_missed_since_the_last_reset_and_not_solved_since_newest_first(string journal, string expected)
    {
        var list = ReviewList.From(Journals.Of(journal), WordList.Entries);

        Assert.Equal(expected, string.Join(' ', list.Select(m => m.Entry)));
        Assert.All(list, m => Assert.Equal((m.Word, m.Definition), WordList.Entries[m.Entry]));
    }

    [Fact]
    public void A_row_whose_entry_no_longer_holds_its_word_is_found_by_the_word_or_left_out()
    {
        var moved = Journals.Wrong(17, Journals.Start) with { Entry = 200 };
        // Entry 18 exists, but its word differs from the recorded one, so the number alone is not
        // enough to keep the row.
        var gone = Journals.Wrong(18, Journals.Start.AddMinutes(1)) with { Entry = 18, Answer = "no-such-word" };

        var list = ReviewList.From([moved, gone], WordList.Entries);

        Assert.Equal([17], list.Select(m => m.Entry));
        Assert.Equal(Journals.Start, list[0].MissedAt);
    }
}
