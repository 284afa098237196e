using Lexiquill.Journal;

namespace Lexiquill.Learning.Memory;

/// <summary>
/// The memory model: a free spaced-repetition scheduler (its sixth generation of formulas, with the
/// published default weights), fed one graded answer at a time (see <see cref="Grade"/>). Desired
/// retention 0.9; no learning or relearning steps, so a word answered tonight is next asked in days,
/// never minutes; intervals of at most 36,500 days; answers on the same day change stability by the
/// short-term formula; no fuzz, so the same answers always give the same schedule.
/// </summary>
/// <remarks>
/// The state is derived from the journal, never stored as the truth: change anything here and bump
/// <see cref="Version"/> (a test pins each version's output), and every cache of it is rebuilt from the answers. A word's answers are
/// folded in the order they were given, whatever order the journal holds them in.
/// </remarks>
public static class MemoryModel
{
    /// <summary>The version of the formulas, parameters and grading; a cache made by another version is rebuilt.</summary>
    public const int Version = 2;

    /// <summary>The share of words the schedule aims to have recalled when they fall due.</summary>
    public const double DesiredRetention = 0.9;

    /// <summary>The longest interval, in days.</summary>
    public const int MaximumInterval = 36500;

    /// <summary>How far ahead a known word must still be recalled with the desired chance, in days.</summary>
    public const double KnownAhead = 7;

    private const double MinStability = 1e-3;
    private const double MaxStability = 36500;
    private const long TicksPerDay = TimeSpan.TicksPerDay;

    // The published default weights, w0 to w20 (w20 is the forgetting curve's decay).
    private static readonly double[] W =
    [
        0.212, 1.2931, 2.3065, 8.2956, 6.4133, 0.8334, 3.0194, 0.001, 1.8722, 0.1666, 0.796,
        1.4835, 0.0614, 0.2629, 1.6483, 0.6014, 1.8729, 0.5425, 0.0912, 0.0658, 0.1542,
    ];

    private static readonly double Decay = -W[20];
    private static readonly double Factor = Round8(Math.Exp(Math.Log(0.9) / Decay) - 1);
    private static readonly double IntervalModifier = Round8((Math.Pow(DesiredRetention, 1 / Decay) - 1) / Factor);

    // Parts of the formulas that depend on the weights alone, worked out once.
    private static readonly double RecallGain = Math.Exp(W[8]);
    private static readonly double EasyDifficulty = InitialDifficulty(4);
    private static readonly double LapseFloor = Math.Exp(W[17] * W[18]);
    private static readonly double[] ShortTermGain = [.. Enumerable.Range(0, 5).Select(grade => Math.Exp(W[17] * (grade - 3 + W[18])))];

    /// <summary>The grade of an answer given in <paramref name="round"/>: wrong is Again; right is Good only when typed unaided.</summary>
    public static Grade GradeOf(QuestionRound round, bool right) =>
        !right ? Grade.Again : round == QuestionRound.Review ? Grade.Good : Grade.Hard;

    /// <summary>The state of <paramref name="entry"/> after its first answer, or <paramref name="before"/> after one more.</summary>
    /// <param name="before">The word's memory before the answer; null before its first.</param>
    /// <param name="entry">The word's entry index.</param>
    /// <param name="at">When the answer was given; the caller folds a word's answers in time order.</param>
    /// <param name="grade">How well the answer shows the word is remembered.</param>
    /// <remarks>An answer stamped before the one it follows counts as given at the same moment.</remarks>
    public static WordMemory Answer(WordMemory? before, int entry, DateTimeOffset at, Grade grade)
    {
        var g = (int)grade;
        at = at.ToUniversalTime();
        if (before is not { } card || card.State == CardState.New)
        {
            var d = Math.Clamp(InitialDifficulty(g), 1, 10);
            var s = Math.Max(W[g - 1], 0.1);
            return Scheduled(entry, s, d, at, Interval(s), grade);
        }

        if (at < card.LastReview)
        {
            at = card.LastReview;
        }

        var elapsed = (int)((at.UtcDateTime.Date - card.LastReview.UtcDateTime.Date).Ticks / TicksPerDay);
        var r = Curve(elapsed, card.Stability);
        var (stability, difficulty) = Next(card.Stability, card.Difficulty, elapsed, r, g);
        if (grade == Grade.Again)
        {
            // A lapse: with no relearning step, straight back to days, on the lowered stability.
            return Scheduled(entry, stability, difficulty, at, Interval(stability), grade);
        }

        // Hard's interval is never longer than Good's would be, and Good's at least a day longer than Hard's.
        var (hardStability, _) = Next(card.Stability, card.Difficulty, elapsed, r, (int)Grade.Hard);
        var (goodStability, _) = Next(card.Stability, card.Difficulty, elapsed, r, (int)Grade.Good);
        var hardInterval = Math.Min(Interval(hardStability), Interval(goodStability));
        var interval = grade == Grade.Hard ? hardInterval : Math.Max(Interval(goodStability), hardInterval + 1);
        return Scheduled(entry, stability, difficulty, at, interval, grade);
    }

    /// <summary>
    /// The chance of recalling <paramref name="memory"/>'s word at <paramref name="now"/>: the forgetting
    /// curve at the exact time since its last answer, in days and fractions of a day.
    /// </summary>
    public static double Retrievability(WordMemory memory, DateTimeOffset now)
    {
        if (memory.State == CardState.New || !(memory.Stability > 0))
        {
            return 0;
        }

        var days = Math.Max(0, (now - memory.LastReview).Ticks / (double)TicksPerDay);
        return Curve(days, Round8(memory.Stability));
    }

    /// <summary>
    /// True when <paramref name="memory"/>'s word is known at <paramref name="now"/>: its last answer was
    /// right, it is in review, and the chance of recalling it a week from now is at least the desired 90%.
    /// </summary>
    public static bool IsKnown(WordMemory memory, DateTimeOffset now) =>
        memory.LastGrade != Grade.Again && memory.State == CardState.Review &&
        Retrievability(memory, now.AddDays(KnownAhead)) >= DesiredRetention;

    private static WordMemory Scheduled(int entry, double stability, double difficulty, DateTimeOffset at, int days, Grade grade) =>
        new(entry, stability, difficulty, at.AddDays(days), CardState.Review, at) { LastGrade = grade };

    private static (double Stability, double Difficulty) Next(double s, double d, double elapsed, double r, int grade)
    {
        double stability;
        if (elapsed == 0)
        {
            var sinc = Math.Pow(s, -W[19]) * ShortTermGain[grade];
            stability = Round8(Math.Clamp(s * (grade >= (int)Grade.Hard ? Math.Max(sinc, 1) : sinc), MinStability, MaxStability));
        }
        else if (grade == (int)Grade.Again)
        {
            var afterFail = Round8(Math.Clamp(
                W[11] * Math.Pow(d, -W[12]) * (Math.Pow(s + 1, W[13]) - 1) * Math.Exp((1 - r) * W[14]), MinStability, MaxStability));
            stability = Math.Min(Math.Max(Round8(s / LapseFloor), MinStability), afterFail);
        }
        else
        {
            var hardPenalty = grade == (int)Grade.Hard ? W[15] : 1;
            stability = Round8(Math.Clamp(
                s * (1 + RecallGain * (11 - d) * Math.Pow(s, -W[9]) * (Math.Exp((1 - r) * W[10]) - 1) * hardPenalty),
                MinStability, MaxStability));
        }

        var next = d + Round8(-W[6] * (grade - 3) * (10 - d) / 9);
        var difficulty = Math.Clamp(Round8(W[7] * EasyDifficulty + (1 - W[7]) * next), 1, 10);
        return (stability, difficulty);
    }

    private static double InitialDifficulty(int grade) => Round8(W[4] - Math.Exp((grade - 1) * W[5]) + 1);

    private static double Curve(double days, double stability) => Round8(Math.Pow(1 + Factor * days / stability, Decay));

    private static int Interval(double stability) => (int)Math.Min(Math.Max(1, RoundHalfUp(stability * IntervalModifier)), MaximumInterval);

    // Rounding as the scheduler's formulas are published with: to eight places, halves up.
    private static double Round8(double x) => RoundHalfUp(x * 1e8) / 1e8;

    private static double RoundHalfUp(double x) => Math.Floor(x + 0.5);
}
