/*
 * Replays fixed answer sequences through the memory model and compares each step with states
 * recorded from a reference scheduler. MemoryModel.Answer takes a word's memory before an answer,
 * null for the first one, and returns the memory after it, so a sequence is a fold in which an
 * early error carries into later steps. JournalMemory.Of must reach the same end states from
 * journal events in whatever order they are stored. The remaining tests pin how a round maps to a
 * grade, and how grades and elapsed time bear on due times and knownness.
 */
using System.Globalization;
using System.Text.Json;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;

namespace Lexiquill.Tests.Learning.Memory;

/// <summary>The memory model against the reference scheduler's states (memory-fixture.json, made by scripts/make-memory-fixture.sh).</summary>
public sealed class MemoryModelTests
{
    /// <summary>
    /// An absolute margin, applied alike to stability, difficulty and the chance of recall,
    /// whatever their size.
    /// </summary>
    private const double Tolerance = 1e-4;

    [Fact]
    public void Every_answer_of_the_reference_sequences_gives_the_reference_state()
    {
        var checkedSteps = 0;
        foreach (var (sequence, number) in Sequences().Select((s, i) => (s, i)))
        {
            // Each sequence starts afresh as a word that has never been answered.
            WordMemory? memory = null;
            foreach (var (step, i) in sequence.GetProperty("steps").EnumerateArray().Select((s, i) => (s, i)))
            {
                var where = string.Create(CultureInfo.InvariantCulture, $"sequence {number} ({sequence.GetProperty("habit").GetString()}), answer {i}");
                var at = Time(step, "at");
                memory = MemoryModel.Answer(memory, 7, at, (Grade)step.GetProperty("grade").GetInt32());
                var m = memory.Value;
                Assert.True((CardState)step.GetProperty("state").GetInt32() == m.State, $"{where}: state {m.State}");
                Near(step.GetProperty("stability").GetDouble(), m.Stability, $"{where}: stability");
                Near(step.GetProperty("difficulty").GetDouble(), m.Difficulty, $"{where}: difficulty");
                var due = Time(step, "due");
                // Due times may differ by less than a second, as they follow from figures that are
                // themselves only compared within a tolerance.
                Assert.True(Math.Abs((due - m.Due).TotalSeconds) < 1, $"{where}: due {m.Due:O}, expected {due:O}");
                Assert.Equal(at, m.LastReview);
                // The chance of recall and knownness depend on the moment asked about, so the
                // fixture names a probe time for each answer.
                var probe = Time(step, "probe");
                Near(step.GetProperty("retrievability").GetDouble(), m.RetrievabilityAt(probe), $"{where}: retrievability");
                Assert.True(step.GetProperty("known").GetBoolean() == m.IsKnownAt(probe), $"{where}: known {m.IsKnownAt(probe)}");
                checkedSteps++;
            }
        }

        // A fixture with no or few steps would pass the loops above without checking much.
        Assert.True(checkedSteps >= 300, "the fixture holds several hundred answers");
    }

    [Fact]
    public void A_words_answers_fold_in_time_order_whatever_order_the_journal_holds_them_in()
    {
        // Each reference sequence as the answers of one entry, its rows shuffled: the memory is the reference's last state.
        var words = Lexiquill.Quiz.WordList.Entries;
        var events = new List<JournalEvent>();
        var last = new Dictionary<int, JsonElement>();
        // Multiplying by 3 gives each sequence an entry of its own, so their answers can share one
        // journal without mixing.
        foreach (var (sequence, entry) in Sequences().Select((s, i) => (s, i * 3)))
        {
            foreach (var step in sequence.GetProperty("steps").EnumerateArray())
            {
                var grade = (Grade)step.GetProperty("grade").GetInt32();
                // A journal event holds no grade, so the round and rightness are picked to give
                // the same grade back: a right Review answer is Good, a right Quiz answer is Hard,
                // and a wrong answer is Again.
                var round = grade switch { Grade.Good => QuestionRound.Review, Grade.Hard => QuestionRound.Quiz, _ => QuestionRound.Practice };
                var word = words[entry].Word;
                events.Add(JournalEvent.Answered(Time(step, "at"), entry, word, grade == Grade.Again ? "other" : word, grade != Grade.Again, 1, round));
                // Overwritten at each step, so what remains for an entry is its sequence's final
                // state.
                last[entry] = step;
            }
        }

        // A shuffle that comes out the same on each run: the order depends only on the answer
        // times. The next assert makes sure that it really moved something.
        var shuffled = events.OrderBy(e => (e.At.Ticks * 7919) % 1000003).ToList();
        Assert.NotEqual(events, shuffled);
        foreach (var journal in new[] { events, shuffled, [.. Enumerable.Reverse(events)] })
        {
            var memory = JournalMemory.Of(journal, words);
            foreach (var (entry, step) in last)
            {
                var m = memory.Of(entry)!.Value;
                Near(step.GetProperty("stability").GetDouble(), m.Stability, $"entry {entry}: stability");
                Near(step.GetProperty("difficulty").GetDouble(), m.Difficulty, $"entry {entry}: difficulty");
                Assert.Equal(Time(step, "due"), m.Due);
            }
        }
    }

    /// <summary>
    /// Choosing among words or getting help earns Hard even when right; Good takes a right answer
    /// in the Review round, and a miss is Again in each round listed.
    /// </summary>
    [Theory]
    [InlineData(QuestionRound.Quiz, true, Grade.Hard)]
    [InlineData(QuestionRound.Practice, true, Grade.Hard)]
    [InlineData(QuestionRound.ReviewChoices, true, Grade.Hard)]
    [InlineData(QuestionRound.ReviewHelped, true, Grade.Hard)]
    [InlineData(QuestionRound.Review, true, Grade.Good)]
    [InlineData(QuestionRound.Quiz, false, Grade.Again)]
    [InlineData(QuestionRound.Review, false, Grade.Again)]
    [InlineData(QuestionRound.ReviewChoices, false, Grade.Again)]
    public void Only_a_word_typed_unaided_counts_as_recalled(QuestionRound round, bool right, Grade grade) =>
        Assert.Equal(grade, MemoryModel.GradeOf(round, right));

    [Fact]
    public void Three_lucky_guesses_do_not_push_a_word_out_as_far_as_three_recalls()
    {
        var at = new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);
        WordMemory? guessed = null, recalled = null;
        for (var day = 0; day < 3; day++)
        {
            // Both words are answered exactly when due, starting from the same moment, so the gap
            // after the third answer differs only through the grades.
            guessed = MemoryModel.Answer(guessed, 1, guessed?.Due ?? at, Grade.Hard);
            recalled = MemoryModel.Answer(recalled, 1, recalled?.Due ?? at, Grade.Good);
        }

        Assert.True(guessed!.Value.Due - guessed.Value.LastReview < recalled!.Value.Due - recalled.Value.LastReview);
        // No minute-long steps: a word answered tonight, right or wrong, is next asked a day or more later.
        foreach (var grade in new[] { Grade.Again, Grade.Hard, Grade.Good })
        {
            var first = MemoryModel.Answer(null, 1, at, grade);
            Assert.Equal(CardState.Review, first.State);
            Assert.True(first.Due >= at.AddDays(1), $"{grade}: due {first.Due:O}");
        }
    }

    [Fact]
    public void Recall_falls_with_the_exact_time_and_a_word_missed_a_minute_ago_is_not_known()
    {
        var at = new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);
        // Good answers 30 and 20 days before and one now build a word that counts as known, which
        // the miss below then has to undo.
        var learnt = MemoryModel.Answer(MemoryModel.Answer(null, 1, at.AddDays(-30), Grade.Good), 1, at.AddDays(-20), Grade.Good);
        learnt = MemoryModel.Answer(learnt, 1, at, Grade.Good);
        Assert.True(learnt.RetrievabilityAt(at.AddHours(6)) < learnt.RetrievabilityAt(at.AddHours(1)));
        Assert.True(learnt.RetrievabilityAt(at.AddHours(1)) < 1);
        Assert.True(learnt.IsKnownAt(at.AddMinutes(1)));

        // Only a minute separates the miss from the answer that left the word known, so it is the
        // miss and not the passing of time that ends knownness.
        var missed = MemoryModel.Answer(learnt, 1, at.AddMinutes(1), Grade.Again);
        Assert.False(missed.IsKnownAt(at.AddMinutes(2)));
        Assert.Equal(Grade.Again, missed.LastGrade);
    }

    private static IEnumerable<JsonElement> Sequences()
    {
        using var fixture = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Learning", "Memory", "memory-fixture.json")));
        // The document is disposed on return and its elements die with it, so each sequence is
        // cloned, and the list is filled before the method leaves.
        return [.. fixture.RootElement.GetProperty("sequences").EnumerateArray().Select(s => s.Clone())];
    }

    /// <summary>
    /// A time written without an offset is read as UTC, not as the machine's local time.
    /// </summary>
    private static DateTimeOffset Time(JsonElement step, string name) =>
        DateTimeOffset.Parse(step.GetProperty(name).GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    private static void Near(double expected, double actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= Tolerance, string.Create(CultureInfo.InvariantCulture, $"{what}: {actual}, expected {expected}"));
}
