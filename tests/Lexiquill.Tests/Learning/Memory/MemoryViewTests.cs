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
        Assert.Equal(CardState.Learning, snapshot.Of(17)!.Value.State);
        Assert.Equal(game.Clock.Now.AddMinutes(1), snapshot.Of(17)!.Value.Due);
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
        // Entry 1: learnt over two answers (due days later); entry 2: missed once (due in a minute).
        events.Add(Journals.Right(1, start));
        events.Add(Journals.Right(1, start.AddMinutes(10)));
        events.Add(Journals.Wrong(2, start.AddMinutes(11)));
        var snapshot = JournalMemory.Of(events, Lexiquill.Quiz.WordList.Entries);
        var one = snapshot.Of(1)!.Value;
        Assert.Equal(CardState.Review, one.State);
        Assert.True(one.Due > start.AddDays(1));

        var now = start.AddMinutes(12);
        Assert.Equal(1, snapshot.DueAt(now));
        Assert.Equal([2], snapshot.DueEntriesAt(now));
        // Retrievability counts whole days: a word missed today still counts as known until tomorrow.
        Assert.Equal(2, snapshot.KnownAt(now));
        Assert.Equal(1, snapshot.KnownAt(now.AddDays(1)));
        var days = snapshot.DueOnDays(now, TimeZoneInfo.Utc, 14);
        Assert.Equal(1, days[0]);
        Assert.Equal(1, days[(one.Due.UtcDateTime.Date - now.UtcDateTime.Date).Days]);
        Assert.Equal(2, snapshot.DueAt(one.Due));
        Assert.Equal([2, 1], snapshot.DueEntriesAt(one.Due));
    }
}
