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
        var zone = clock.LocalTimeZone;
        var today = DayOf(clock.GetUtcNow(), zone);
        var since = ReviewList.SinceLastReset(events);
        return new LearningStats(
            Figures(events.Skip(since), words, zone, today),
            Figures(events, words, zone, today),
            ReviewList.From(events, words));
    }

    private static LearningFigures Figures(
        IEnumerable<JournalEvent> events, IReadOnlyList<(string Word, string Definition)> words, TimeZoneInfo zone, DateOnly today)
    {
        int answers = 0, right = 0;
        // An answer whose word is no longer in the list still counts once, by its word.
        var solved = new HashSet<(int Entry, string Word)>();
        var days = new SortedDictionary<DateOnly, DayFigures>();
        foreach (var e in events)
        {
            if (e.Kind != JournalEventKind.Answer)
            {
                continue;
            }

            var day = DayOf(e.At, zone);
            var figures = days.GetValueOrDefault(day, new DayFigures(day, 0, 0, 0));
            answers++;
            figures = figures with { Answers = figures.Answers + 1 };
            if (e.Right)
            {
                right++;
                var firstTime = solved.Add(ReviewList.EntryOf(e, words) is { } entry ? (entry, "") : (-1, e.Answer));
                figures = figures with { Right = figures.Right + 1, Solved = figures.Solved + (firstTime ? 1 : 0) };
            }

            days[day] = figures;
        }

        var (current, best) = Streaks(days.Keys, today);
        return new LearningFigures(answers, right, answers - right, solved.Count, days.Count, current, best, [.. days.Values]);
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
