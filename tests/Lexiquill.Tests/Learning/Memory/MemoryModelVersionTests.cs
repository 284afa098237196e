using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;

namespace Lexiquill.Tests.Learning.Memory;

/// <summary>
/// Pins the memory model's output to its version: every stored summary is keyed by
/// <see cref="MemoryModel.Version"/>, so a change of output under the same version would leave old
/// summaries in use that the new model would never have made.
/// </summary>
public sealed class MemoryModelVersionTests
{
    // The fingerprint of the model's output on the fixed answers below, for each version that shipped.
    // When the model changes on purpose: bump MemoryModel.Version and add a row here with the new fingerprint.
    private static readonly Dictionary<int, string> Fingerprints = new()
    {
        [2] = "b0db39437dcce687e7fd794bbf9615d2",
    };

    [Fact]
    public void The_models_output_on_fixed_answers_is_the_one_pinned_for_its_version()
    {
        var fingerprint = Fingerprint(Output());
        var version = MemoryModel.Version;
        Assert.True(Fingerprints.TryGetValue(version, out var expected),
            $"MemoryModel.Version {version} has no pinned output: add [{version}] = \"{fingerprint}\" to {nameof(MemoryModelVersionTests)}.Fingerprints.");
        Assert.True(expected == fingerprint,
            $"The memory model's output changed but MemoryModel.Version is still {version}: bump MemoryModel.Version (so stored summaries are rebuilt) " +
            $"and pin the new output as [{version + 1}] = \"{fingerprint}\" in {nameof(MemoryModelVersionTests)}.Fingerprints.");
    }

    [Fact]
    public void The_fingerprint_sees_a_change_in_the_last_digit_of_one_figure()
    {
        var output = Output();
        Assert.Equal(Fingerprint(output), Fingerprint(Output()));
        var changed = output.Replace("stability=", "stability=1", StringComparison.Ordinal);
        Assert.NotEqual(Fingerprint(output), Fingerprint(changed));
    }

    /// <summary>
    /// The model's output as text: each answer of a fixed sequence over several words, folded one at a time
    /// and through the journal's fold, with the chance of recall and knownness probed at fixed times.
    /// </summary>
    private static string Output()
    {
        var text = new StringBuilder();
        foreach (var round in Enum.GetValues<QuestionRound>())
        {
            foreach (var right in new[] { false, true })
            {
                text.Append(CultureInfo.InvariantCulture, $"grade {round} {right}={MemoryModel.GradeOf(round, right)}\n");
            }
        }

        var answers = Answers();
        var memory = new Dictionary<int, WordMemory>();
        foreach (var (entry, at, grade) in answers)
        {
            memory.TryGetValue(entry, out var before);
            var after = MemoryModel.Answer(memory.ContainsKey(entry) ? before : null, entry, at, grade);
            memory[entry] = after;
            text.Append(CultureInfo.InvariantCulture, $"answer {entry} {at:O} {grade}: ");
            Describe(text, after, at);
        }

        var words = Lexiquill.Quiz.WordList.Entries;
        var events = answers
            .Select(a => JournalEvent.Answered(a.At, a.Entry, words[a.Entry].Word, a.Grade == Grade.Again ? "other" : words[a.Entry].Word,
                a.Grade != Grade.Again, 2, a.Grade == Grade.Good ? QuestionRound.Review : QuestionRound.Quiz))
            .OrderBy(e => e.At)
            .ToList();
        var folded = JournalMemory.Of(events, words);
        var end = answers.Max(a => a.At);
        foreach (var word in folded.Words.OrderBy(w => w.Entry))
        {
            text.Append(CultureInfo.InvariantCulture, $"folded {word.Entry}: ");
            Describe(text, word, end);
        }

        foreach (var days in new[] { 0, 1, 7, 30, 365 })
        {
            var at = end.AddDays(days);
            text.Append(CultureInfo.InvariantCulture, $"due {days}={folded.DueAt(at)} known {days}={folded.KnownAt(at)}\n");
        }

        return text.ToString();
    }

    private static void Describe(StringBuilder text, WordMemory m, DateTimeOffset at)
    {
        text.Append(CultureInfo.InvariantCulture,
            $"stability={m.Stability:R} difficulty={m.Difficulty:R} due={m.Due:O} state={m.State} last={m.LastReview:O} grade={m.LastGrade}");
        foreach (var hours in new[] { 0, 5, 24, 24 * 9, 24 * 60, 24 * 400 })
        {
            var probe = at.AddHours(hours);
            text.Append(CultureInfo.InvariantCulture, $" r{hours}={m.RetrievabilityAt(probe):R} k{hours}={m.IsKnownAt(probe)}");
        }

        text.Append('\n');
    }

    /// <summary>
    /// A fixed, seeded sequence: six words answered on days a few apart, some twice on one day, one answer
    /// stamped before the one it follows, every grade, gaps from hours to a year.
    /// </summary>
    private static List<(int Entry, DateTimeOffset At, Grade Grade)> Answers()
    {
        var random = new Random(36);
        var start = new DateTimeOffset(2026, 3, 1, 18, 30, 0, TimeSpan.Zero);
        var grades = Enum.GetValues<Grade>();
        var gaps = new[] { 0.0, 0.2, 1, 2, 3, 6, 11, 25, 60, 400 };
        var answers = new List<(int, DateTimeOffset, Grade)>();
        foreach (var (entry, word) in new[] { 0, 3, 17, 40, 99, 123 }.Select((e, i) => (e, i)))
        {
            var at = start.AddHours(entry);
            for (var i = 0; i < 24; i++)
            {
                // Each grade starts two of the words; the rest are drawn.
                answers.Add((entry, at, i == 0 ? grades[word % grades.Length] : grades[random.Next(grades.Length)]));
                at = at.AddDays(gaps[random.Next(gaps.Length)]);
            }

            answers.Add((entry, at.AddHours(-3), Grade.Good));
        }

        return answers;
    }

    private static string Fingerprint(string output) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(output)))[..32];
}
