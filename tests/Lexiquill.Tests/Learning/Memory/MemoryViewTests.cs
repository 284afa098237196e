using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Learning.Memory;

/// <summary>The memory view of a game: what it holds after answers, when it says so, and what Reset and Erase do to it.</summary>
[Collection(QuizGame.Collection)]
public sealed class MemoryViewTests
{
    [Fact]
    public void Answers_update_the_snapshot_and_Changed_is_raised_once_in_the_next_frame()
    {
        var game = new QuizGame().Start();
        var learning = new LearningServices(game.Journal, game.Clock);
        learning.AttachTo(game.World);
        var changes = 0;
        learning.Memory.Changed += () => changes++;
        game.Host.Step();
        changes = 0;

        game.Journal.Append(Journals.Wrong(17, game.Clock.Now));
        game.Journal.Append(Journals.Right(40, game.Clock.Now));
        Assert.Equal(0, changes);
        game.Host.Step();
        Assert.Equal(1, changes);

        var snapshot = learning.Memory.Current;
        Assert.Equal([17, 40], snapshot.Words.Select(w => w.Entry));
        // No minute-long steps: a miss is asked again a day later, not a minute.
        Assert.Equal(CardState.Review, snapshot.Of(17)!.Value.State);
        Assert.Equal(game.Clock.Now.AddDays(1), snapshot.Of(17)!.Value.Due);
        Assert.Null(snapshot.Of(3));

        // A Reset erases solved marks, not what the player knows; erasing the history forgets it all.
        game.Journal.Append(JournalEvent.ResetAt(game.Clock.Now));
        Assert.Equal(2, learning.Memory.Current.Words.Count);
        game.Journal.Erase();
        Assert.Empty(learning.Memory.Current.Words);
    }

    [Fact]
    public void Due_counts_and_days_follow_the_clock()
    {
        var start = Journals.Start;
        var events = new List<JournalEvent>();
        // Entry 1: picked right twice, and typed right a day later; entry 2: missed once.
        events.Add(Journals.Right(1, start));
        events.Add(Journals.Right(1, start.AddMinutes(10)));
        events.Add(Journals.Wrong(2, start.AddMinutes(11)));
        var snapshot = JournalMemory.Of(events, Lexiquill.Quiz.WordList.Entries);

        // Nothing answered this evening is due again this evening.
        var now = start.AddMinutes(12);
        Assert.Equal(0, snapshot.DueAt(now));
        Assert.Empty(snapshot.DueEntriesAt(now));
        Assert.Equal(0, snapshot.KnownAt(now));
        var days = snapshot.DueOnDays(now, TimeZoneInfo.Utc, 14);
        Assert.Equal([0, 2], days.Take(2));

        // A day on both are due, the one least likely to be recalled first.
        var tomorrow = start.AddDays(1).AddMinutes(12);
        Assert.Equal(2, snapshot.DueAt(tomorrow));
        Assert.Equal([2, 1], snapshot.DueEntriesAt(tomorrow));
        Assert.Equal(2, snapshot.DueOnDays(tomorrow, TimeZoneInfo.Utc, 14)[0]);

        events.Add(JournalEvent.Answered(tomorrow, 1, Lexiquill.Quiz.WordList.Entries[1].Word, Lexiquill.Quiz.WordList.Entries[1].Word, true, 1, QuestionRound.Review));
        var after = JournalMemory.Of(events, Lexiquill.Quiz.WordList.Entries);
        Assert.Equal([2], after.DueEntriesAt(tomorrow));
        Assert.Equal(1, TodaysReview.ReviewedToday(after, tomorrow, TimeZoneInfo.Utc));
        Assert.Equal(Grade.Good, after.Of(1)!.Value.LastGrade);
    }
}
