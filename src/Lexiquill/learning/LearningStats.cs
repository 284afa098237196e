using Lexiquill.Journal;

namespace Lexiquill.Learning;

/// <summary>The statistics of the journal: since the last Reset, and of all time.</summary>
/// <param name="SinceReset">From just after the last Reset (the whole journal when there was none).</param>
/// <param name="AllTime">The whole journal.</param>
/// <param name="MissedUnsolved">The review list: missed since the last Reset and not solved since.</param>
public sealed record LearningStats(LearningFigures SinceReset, LearningFigures AllTime, IReadOnlyList<MissedWord> MissedUnsolved)
{
    /// <summary>
    /// Works out the statistics of <paramref name="events"/> (oldest first). Days are the player's own,
    /// in <paramref name="clock"/>'s local time zone, and "today" is the clock's.
    /// </summary>
    public static LearningStats Of(
        IReadOnlyList<JournalEvent> events, IReadOnlyList<(string Word, string Definition)> words, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(clock);
        return Of(JournalDigest.Of(events, words, clock.LocalTimeZone).Snapshot(), clock);
    }

    /// <summary>
    /// The statistics of a journal's <paramref name="history"/>, "today" being <paramref name="clock"/>'s;
    /// the cost grows with the days played, not with the answers.
    /// </summary>
    public static LearningStats Of(HistorySnapshot history, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(history);
        ArgumentNullException.ThrowIfNull(clock);
        var today = DayOf(clock.GetUtcNow(), clock.LocalTimeZone);
        return new LearningStats(Figures(history.SinceResetDays, today), Figures(history.AllDays, today), history.Missed);
    }

    private static LearningFigures Figures(IReadOnlyList<DayFigures> days, DateOnly today)
    {
        int answers = 0, right = 0, solved = 0;
        foreach (var day in days)
        {
            answers += day.Answers;
            right += day.Right;
            solved += day.Solved;
        }

        var (current, best) = Streaks(days.Select(d => d.Day), today);
        return new LearningFigures(answers, right, answers - right, solved, days.Count, current, best, days);
    }

    // The current streak runs up to today, or up to yesterday while today has no answers yet.
    private static (int Current, int Best) Streaks(IEnumerable<DateOnly> days, DateOnly today)
    {
        int best = 0, run = 0;
        DateOnly? previous = null;
        foreach (var day in days)
        {
            run = previous is { } p && p.AddDays(1) == day ? run + 1 : 1;
            best = Math.Max(best, run);
            previous = day;
        }

        var current = previous is { } last && (last == today || last.AddDays(1) == today) ? run : 0;
        return (current, best);
    }

    private static DateOnly DayOf(DateTimeOffset at, TimeZoneInfo zone) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(at, zone).DateTime);
}
