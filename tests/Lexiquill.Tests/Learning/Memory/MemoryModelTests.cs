/*
 * Replays recorded answer sequences through MemoryModel.Answer and compares the state after each
 * answer with the one in the JSON fixture. Each call takes the state the last one returned, so an
 * early error carries into later steps, and the message names the first answer that differs. A
 * second test covers answers whose times run backwards.
 */
using System.Globalization;
using System.Text.Json;
using Lexiquill.Learning.Memory;

namespace Lexiquill.Tests.Learning.Memory;

/// <summary>The memory model against the reference scheduler's states (memory-fixture.json, made by scripts/make-memory-fixture.sh).</summary>
public sealed class MemoryModelTests
{
    private const double Tolerance = 1e-4;

    [Fact]
    public void Every_answer_of_the_reference_sequences_gives_the_reference_state()
    {
        using var fixture = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Learning", "Memory", "memory-fixture.json")));
        var checkedSteps = 0;
        foreach (var (sequence, number) in fixture.RootElement.GetProperty("sequences").EnumerateArray().Select((s, i) => (s, i)))
        {
            // Null stands for a word not answered before, so each sequence starts afresh.
            WordMemory? memory = null;
            foreach (var (step, i) in sequence.GetProperty("steps").EnumerateArray().Select((s, i) => (s, i)))
            {
                var where = string.Create(CultureInfo.InvariantCulture, $"sequence {number} ({sequence.GetProperty("habit").GetString()}), answer {i}");
                var at = Time(step, "at");
                memory = MemoryModel.Answer(memory, 7, at, step.GetProperty("right").GetBoolean());
                var m = memory.Value;
                // The fixture stores the state as a number, so the numeric values of CardState
                // must agree with it.
                Assert.True((CardState)step.GetProperty("state").GetInt32() == m.State, $"{where}: state {m.State}");
                Assert.True(step.GetProperty("step").GetInt32() == m.LearningStep, $"{where}: learning step {m.LearningStep}");
                Near(step.GetProperty("stability").GetDouble(), m.Stability, $"{where}: stability");
                Near(step.GetProperty("difficulty").GetDouble(), m.Difficulty, $"{where}: difficulty");
                var due = Time(step, "due");
                // Due times may differ by less than a second, which leaves room for rounding in
                // the interval.
                Assert.True(Math.Abs((due - m.Due).TotalSeconds) < 1, $"{where}: due {m.Due:O}, expected {due:O}");
                Assert.Equal(at, m.LastReview);
                // Recall is asked for at the fixture's own probe time, not at the time of the
                // answer.
                Near(step.GetProperty("retrievability").GetDouble(), m.RetrievabilityAt(Time(step, "probe")), $"{where}: retrievability");
                checkedSteps++;
            }
        }

        // Without this, a fixture with no sequences would pass with nothing compared.
        Assert.True(checkedSteps >= 300, "the fixture holds several hundred answers");
    }

    [Fact]
    public void An_answer_stamped_before_the_last_counts_as_the_same_day()
    {
        var at = new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);
        var learnt = MemoryModel.Answer(MemoryModel.Answer(null, 1, at, true), 1, at.AddMinutes(10), true);
        // This answer is stamped three days before the first one, the next ten minutes after the
        // last. Equal results show that negative elapsed time is treated like none.
        var back = MemoryModel.Answer(learnt, 1, at.AddDays(-3), true);
        var same = MemoryModel.Answer(learnt, 1, at.AddMinutes(20), true);
        Assert.Equal(same.Stability, back.Stability);
        Assert.Equal(same.Difficulty, back.Difficulty);
    }

    /// <summary>
    /// A time written without an offset is read as UTC, so the result does not depend on the
    /// machine's zone.
    /// </summary>
    private static DateTimeOffset Time(JsonElement step, string name) =>
        DateTimeOffset.Parse(step.GetProperty(name).GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    private static void Near(double expected, double actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= Tolerance, string.Create(CultureInfo.InvariantCulture, $"{what}: {actual}, expected {expected}"));
}
