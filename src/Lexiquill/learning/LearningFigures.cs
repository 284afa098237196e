namespace Lexiquill.Learning;

/// <summary>One day's play: answers given, how many were right, and the words solved for the first time.</summary>
public readonly record struct DayFigures(DateOnly Day, int Answers, int Right, int Solved);

/// <summary>The statistics of a stretch of the journal.</summary>
/// <param name="Answers">Answers given.</param>
/// <param name="Right">Right answers.</param>
/// <param name="Wrong">Wrong answers.</param>
/// <param name="Solved">Distinct words answered right.</param>
/// <param name="DaysPlayed">Distinct days with at least one answer.</param>
/// <param name="StreakDays">Days in a row up to today (or up to yesterday, while today is still to come) with answers.</param>
/// <param name="BestStreakDays">The longest run of days in a row with answers.</param>
/// <param name="Days">Each day with answers, oldest first.</param>
public sealed record LearningFigures(
    int Answers, int Right, int Wrong, int Solved, int DaysPlayed, int StreakDays, int BestStreakDays,
    IReadOnlyList<DayFigures> Days)
{
    /// <summary>The figures of a journal with nothing in it.</summary>
    public static LearningFigures None { get; } = new(0, 0, 0, 0, 0, 0, 0, []);
}
