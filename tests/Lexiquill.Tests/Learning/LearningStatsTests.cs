/*
 * Checks the figures LearningStats.Of draws from a journal, a word list and a clock. The tests of
 * totals and of streaks share one run of answers with a Reset in it, so a change to that run
 * shifts the expected numbers of both. The clock's zone decides which day an answer falls on, and
 * its time whether a streak still stands.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Learning;

public sealed class LearningStatsTests
{
    // The player's days run in UTC+10, so 23:00 and 00:00 local fall on two days although both are in one UTC day.
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+10", TimeSpan.FromHours(10), "test+10", "test+10");

    private static DateTimeOffset At(int day, int hour) => new(2026, 3, day, hour, 0, 0, TimeSpan.FromHours(10));

    private static readonly JournalEvent[] Events =
    [
        Journals.Right(1, At(10, 9)),
        Journals.Wrong(2, At(10, 9)),
        Journals.Right(3, At(10, 23)),
        Journals.Right(2, At(11, 0)),
        Journals.Right(1, At(11, 8)),
        Journals.Wrong(5, At(13, 8)),
        JournalEvent.ResetAt(At(13, 9)),
        Journals.Wrong(6, At(13, 10)),
        Journals.Right(6, At(13, 11)),
        Journals.Wrong(8, At(14, 7)),
    ];

    [Fact]
    public void Figures_since_the_last_reset_and_of_all_time_over_several_days()
    {
        var stats = LearningStats.Of(Events, WordList.Entries, new ManualClock(At(14, 12), Zone));

        // After the Reset come wrong 6, right 6 and wrong 8: 3 answers, 1 right, 2 wrong, 1
        // solved, on the 13th and 14th.
        Assert.Equal((3, 1, 2, 1, 2, 2, 2), Figures(stats.SinceReset));
        Assert.Equal((9, 5, 4, 4, 4, 2, 2), Figures(stats.AllTime));
        Assert.Equal([new(Day(13), 2, 1, 1), new(Day(14), 1, 0, 0)], stats.SinceReset.Days);
        // A day's last number counts words solved for the first time: both answers of the 11th are
        // right, but entry 1 was already solved on the 10th, so only entry 2 adds to it.
        Assert.Equal([new(Day(10), 3, 2, 2), new(Day(11), 2, 2, 1), new(Day(13), 3, 1, 1), new(Day(14), 1, 0, 0)], stats.AllTime.Days);
        // Entry 5 was missed before the Reset and entry 6 was solved after its miss, which leaves
        // 8.
        Assert.Equal([8], stats.MissedUnsolved.Select(m => m.Entry));
    }

    [Theory]
    [InlineData(14, 2)]
    [InlineData(15, 2)]
    [InlineData(16, 0)]
    public void The_current_streak_holds_through_the_day_after_the_last_played_day(int today, int streak)
    {
        var stats = LearningStats.Of(Events, WordList.Entries, new ManualClock(At(today, 12), Zone));

        Assert.Equal((streak, 2), (stats.AllTime.StreakDays, stats.AllTime.BestStreakDays));
    }

    [Fact]
    public void An_empty_journal_gives_zeros()
    {
        var stats = LearningStats.Of([], WordList.Entries, new ManualClock(At(14, 12), Zone));

        // Days is taken from the result itself, so this compares only the other figures.
        Assert.Equal(LearningFigures.None with { Days = stats.AllTime.Days }, stats.AllTime);
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), Figures(stats.SinceReset));
        Assert.Empty(stats.MissedUnsolved);
    }

    private static DateOnly Day(int day) => new(2026, 3, day);

    private static (int, int, int, int, int, int, int) Figures(LearningFigures f) =>
        (f.Answers, f.Right, f.Wrong, f.Solved, f.DaysPlayed, f.StreakDays, f.BestStreakDays);
}
