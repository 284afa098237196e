/*
 * Tests Lures against the real word list, so a new or reworded entry can make these tests fail
 * without any change to the code. The kind of a word is read from its definition, and that kind,
 * the twin pairs and the closeness score together limit which entry may be drawn as the lure.
 * Draws are random but seeded, and each word is drawn for several times.
 */
using Lexiquill.Engine.Platform;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Learning;

/// <summary>The other word of the learning rounds' two-choice questions: same kind, close in meaning, never one that also fits.</summary>
public sealed class LuresTests
{
    private static readonly IReadOnlyList<(string Word, string Definition)> Words = WordList.Entries;

    /// <summary>
    /// The verb form also counts after a lead-in that ends in a colon, as in "of something
    /// unpleasant or severe: to ease off", while a lead-in in brackets before "willing" leaves the
    /// kind Other.
    /// </summary>
    [Theory]
    [InlineData("to give up a belief by solemn oath", WordKind.Verb)]
    [InlineData("of something unpleasant or severe: to ease off and lose force", WordKind.Verb)]
    [InlineData("an odd lapse that breaks the usual pattern", WordKind.Noun)]
    [InlineData("a false name someone uses", WordKind.Noun)]
    [InlineData("the giving up of what one wants", WordKind.Noun)]
    [InlineData("(of a person) willing to go along with a plan", WordKind.Other)]
    [InlineData("refusing to be moved from a view", WordKind.Other)]
    [InlineData("torn between opposite feelings", WordKind.Other)]
    public void The_kind_of_word_is_read_from_the_definitions_form(string definition, WordKind kind) =>
        Assert.Equal(kind, Lures.KindOf(definition));

    [Fact]
    public void Every_words_lure_is_of_its_kind_never_one_that_could_be_taken_for_it_and_close_where_a_neighbour_is()
    {
        var random = new RandomSource(20270103);
        for (var entry = 0; entry < Words.Count; entry++)
        {
            var kind = Lures.KindOf(Words[entry].Definition);
            // The candidates are worked out here without Lures.For, so the asserts know what was
            // possible: the kind may differ only if this list is empty, and closeness may be 0
            // only if no candidate scores above it.
            var sameKind = Enumerable.Range(0, Words.Count)
                .Where(o => o != entry && Lures.KindOf(Words[o].Definition) == kind && !Lures.CouldBeTakenFor(Words, entry, o)).ToList();
            var hasNeighbour = sameKind.Any(o => Lures.Closeness(Words, entry, o) > 0);
            for (var draw = 0; draw < 4; draw++)
            {
                var lure = Lures.For(entry, Words, random);
                var what = $"{Words[entry].Word}: {Words[lure].Word}";
                Assert.NotEqual(Words[entry].Word, Words[lure].Word);
                Assert.False(Lures.CouldBeTakenFor(Words, entry, lure), what);
                Assert.True(sameKind.Count == 0 || Lures.KindOf(Words[lure].Definition) == kind, what);
                Assert.True(!hasNeighbour || Lures.Closeness(Words, entry, lure) > 0, what);
            }
        }
    }

    [Fact]
    public void A_twin_is_never_the_lure_and_every_twin_is_a_word_of_the_list()
    {
        var listed = Words.Select(w => w.Word).ToHashSet(StringComparer.Ordinal);
        Assert.All(Lures.Twins, t => Assert.True(listed.Contains(t.Item1) && listed.Contains(t.Item2), $"{t.Item1}, {t.Item2}"));

        var random = new RandomSource(7);
        foreach (var (a, b) in Lures.Twins)
        {
            // Twins are pairs of words, but Lures.For takes an entry number, so the first entry
            // holding the word stands for it.
            var entry = Words.Select((w, i) => (w.Word, i)).First(w => w.Word == a).i;
            for (var draw = 0; draw < 20; draw++)
            {
                Assert.NotEqual(b, Words[Lures.For(entry, Words, random)].Word);
            }
        }
    }
}
