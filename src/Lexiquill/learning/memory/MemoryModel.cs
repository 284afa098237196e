namespace Lexiquill.Learning.Memory;

/// <summary>
/// The memory model: a free spaced-repetition scheduler (its sixth generation of formulas, with the
/// published default weights), fed one answer at a time, a right answer graded Good and a wrong one
/// Again. Desired retention 0.9; learning steps 1 and 10 minutes; one relearning step of 10 minutes;
/// intervals of at most 36,500 days; answers on the same day change stability by the short-term
/// formula; no fuzz, so the same answers always give the same schedule.
/// </summary>
/// <remarks>
/// The state is derived from the journal, never stored as the truth: change anything here and bump
/// <see cref="Version"/>, and every cache of it is rebuilt from the answers.
/// </remarks>
public static class MemoryModel
{
    /// <summary>The version of the formulas and parameters; a cache made by another version is rebuilt.</summary>
    public const int Version = 1;

    /// <summary>The share of words the schedule aims to have recalled when they fall due.</summary>
    public const double DesiredRetention = 0.9;

    /// <summary>The longest interval, in days.</summary>
    public const int MaximumInterval = 36500;

    private const double MinStability = 1e-3;
    private const double MaxStability = 36500;
    private const long TicksPerDay = TimeSpan.TicksPerDay;
    private const int Again = 1, Hard = 2, Good = 3, Easy = 4;

    // The published default weights, w0 to w20 (w20 is the forgetting curve's decay).
    private static readonly double[] W =
    [
        0.212, 1.2931, 2.3065, 8.2956, 6.4133, 0.8334, 3.0194, 0.001, 1.8722, 0.1666, 0.796,
        1.4835, 0.0614, 0.2629, 1.6483, 0.6014, 1.8729, 0.5425, 0.0912, 0.0658, 0.1542,
    ];

    private static readonly int[] LearningSteps = [1, 10];
    private static readonly int[] RelearningSteps = [10];

    private static readonly double Decay = -W[20];
    private static readonly double Factor = Round8(Math.Exp(Math.Log(0.9) / Decay) - 1);
    private static readonly double IntervalModifier = Round8((Math.Pow(DesiredRetention, 1 / Decay) - 1) / Factor);

    // Parts of the formulas that depend on the weights alone, worked out once.
    private static readonly double RecallGain = Math.Exp(W[8]);
    private static readonly double EasyDifficulty = InitialDifficulty(Easy);
    private static readonly double LapseFloor = Math.Exp(W[17] * W[18]);
    private static readonly double[] ShortTermGain = [.. Enumerable.Range(0, 5).Select(grade => Math.Exp(W[17] * (grade - 3 + W[18])))];

    /// <summary>The state of <paramref name="entry"/> after its first answer, or <paramref name="before"/> after one more.</summary>
    /// <param name="before">The word's memory before the answer; null before its first.</param>
    /// <param name="entry">The word's entry index.</param>
    /// <param name="at">When the answer was given.</param>
    /// <param name="right">Whether it was right (Good) or wrong (Again).</param>
    /// <remarks>An answer stamped before the one it follows (the computer's clock put back) counts as given the same day.</remarks>
    public static WordMemory Answer(WordMemory? before, int entry, DateTimeOffset at, bool right)
    {
        var grade = right ? Good : Again;
        at = at.ToUniversalTime();
        if (before is not { } card || card.State == CardState.New)
        {
            var d = Math.Clamp(InitialDifficulty(grade), 1, 10);
            var s = Math.Max(W[grade - 1], 0.1);
            return Step(entry, at, CardState.New, 0, s, d, grade);
        }

        var elapsed = Math.Max(0, (int)((at.UtcDateTime.Date - card.LastReview.UtcDateTime.Date).Ticks / TicksPerDay));
        var r = Curve(elapsed, card.Stability);
        var (stability, difficulty) = Next(card.Stability, card.Difficulty, elapsed, r, grade);
        if (card.State is CardState.Learning or CardState.Relearning)
        {
            return Step(entry, at, card.State, card.LearningStep, stability, difficulty, grade);
        }

        if (!right)
        {
            // A lapse: into relearning, at its first step.
            return new WordMemory(entry, stability, difficulty, at.AddMinutes(RelearningSteps[0]), CardState.Relearning, at) { LearningStep = 0 };
        }

        // Good's interval is at least a day longer than Hard's would be.
        var (hardStability, _) = Next(card.Stability, card.Difficulty, elapsed, r, Hard);
        var hardInterval = Math.Min(Interval(hardStability), Interval(stability));
        var interval = Math.Max(Interval(stability), hardInterval + 1);
        return new WordMemory(entry, stability, difficulty, at.AddDays(interval), CardState.Review, at);
    }

    /// <summary>The chance of recalling <paramref name="memory"/>'s word at <paramref name="now"/>, counting whole days since its last answer.</summary>
    public static double Retrievability(WordMemory memory, DateTimeOffset now)
    {
        if (memory.State == CardState.New || !(memory.Stability > 0))
        {
            return 0;
        }

        var days = Math.Max(0, Math.Floor((now - memory.LastReview).Ticks / (double)TicksPerDay));
        return Curve(days, Round8(memory.Stability));
    }

    // Where the learning steps lead a New, Learning or Relearning card after a grade.
    private static WordMemory Step(int entry, DateTimeOffset at, CardState state, int step, double stability, double difficulty, int grade)
    {
        var steps = state == CardState.Relearning ? RelearningSteps : LearningSteps;
        var into = state == CardState.New ? CardState.Learning : state;
        int minutes = 0, next = 0;
        if (step < steps.Length)
        {
            if (grade == Again)
            {
                minutes = steps[0];
            }
            else if (step + 1 < steps.Length)
            {
                minutes = steps[step + 1];
                next = step + 1;
            }
        }

        return minutes > 0
            ? new WordMemory(entry, stability, difficulty, at.AddMinutes(minutes), into, at) { LearningStep = next }
            : new WordMemory(entry, stability, difficulty, at.AddDays(Interval(stability)), CardState.Review, at);
    }

    private static (double Stability, double Difficulty) Next(double s, double d, double elapsed, double r, int grade)
    {
        double stability;
        if (elapsed == 0)
        {
            var sinc = Math.Pow(s, -W[19]) * ShortTermGain[grade];
            stability = Round8(Math.Clamp(s * (grade >= Hard ? Math.Max(sinc, 1) : sinc), MinStability, MaxStability));
        }
        else if (grade == Again)
        {
            var afterFail = Round8(Math.Clamp(
                W[11] * Math.Pow(d, -W[12]) * (Math.Pow(s + 1, W[13]) - 1) * Math.Exp((1 - r) * W[14]), MinStability, MaxStability));
            stability = Math.Min(Math.Max(Round8(s / LapseFloor), MinStability), afterFail);
        }
        else
        {
            var hardPenalty = grade == Hard ? W[15] : 1;
            var easyBonus = grade == Easy ? W[16] : 1;
            stability = Round8(Math.Clamp(
                s * (1 + RecallGain * (11 - d) * Math.Pow(s, -W[9]) * (Math.Exp((1 - r) * W[10]) - 1) * hardPenalty * easyBonus),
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
