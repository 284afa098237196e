using Lexiquill.Journal;
using Lexiquill.Learning.Memory;

namespace Lexiquill.Learning;

/// <summary>
/// Today's review: the words due now, most overdue first (the lowest chance of recalling them now),
/// as many as the daily limit leaves after the words already reviewed today.
/// </summary>
public static class TodaysReview
{
    /// <summary>The daily limit unless the player sets another.</summary>
    public const int DefaultLimit = 40;

    /// <summary>The lowest daily limit the Settings offer.</summary>
    public const int MinimumLimit = 5;

    /// <summary>The highest daily limit the Settings offer.</summary>
    public const int MaximumLimit = 200;

    /// <summary>The journal's settings key of the daily limit.</summary>
    public const string DailyLimitKey = "dailyReviews";

    /// <summary>The daily limits the Settings offer, in the order a press goes through them.</summary>
    public static IReadOnlyList<int> Limits { get; } = [10, 20, 40, 60, 100];

    /// <summary>The limit a press of the Settings' control leads to from <paramref name="limit"/>: the next offered, after the last the first.</summary>
    public static int NextLimit(int limit) => Limits.FirstOrDefault(l => l > limit) is var next and > 0 ? next : Limits[0];

    /// <summary>The daily limit a stored value gives: the default when unset or out of range.</summary>
    public static int Limit(long? stored) =>
        stored is { } value && value is >= MinimumLimit and <= MaximumLimit ? (int)value : DefaultLimit;

    /// <summary>True for an answer given in today's review, however it was answered.</summary>
    public static bool IsReview(QuestionRound round) => round is QuestionRound.Review or QuestionRound.ReviewHelped or QuestionRound.ReviewChoices;

    /// <summary>How many words were last answered in today's review on the local day of <paramref name="now"/> in <paramref name="zone"/>.</summary>
    public static int ReviewedToday(MemorySnapshot memory, DateTimeOffset now, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(memory);
        ArgumentNullException.ThrowIfNull(zone);
        var today = DayOf(now, zone);
        var reviewed = 0;
        foreach (var word in memory.Words)
        {
            reviewed += IsReview(word.LastRound) && DayOf(word.LastReview, zone) == today ? 1 : 0;
        }

        return reviewed;
    }

    /// <summary>The entries today's review asks now, in the order it asks them.</summary>
    public static IReadOnlyList<int> Entries(MemorySnapshot memory, DateTimeOffset now, TimeZoneInfo zone, int limit)
    {
        ArgumentNullException.ThrowIfNull(memory);
        var left = Math.Max(0, limit - ReviewedToday(memory, now, zone));
        var due = memory.DueEntriesAt(now);
        return due.Count <= left ? due : [.. due.Take(left)];
    }

    /// <summary>How many words today's review asks now.</summary>
    public static int Count(MemorySnapshot memory, DateTimeOffset now, TimeZoneInfo zone, int limit) =>
        Entries(memory, now, zone, limit).Count;

    private static DateOnly DayOf(DateTimeOffset at, TimeZoneInfo zone) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(at, zone).DateTime);
}
