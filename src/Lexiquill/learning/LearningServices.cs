using Lexiquill.Engine.Scene;
using Lexiquill.Journal;
using Lexiquill.Learning.Memory;
using Lexiquill.Quiz;

namespace Lexiquill.Learning;

/// <summary>
/// What the learning screens and hooks are given: the journal, the clock that stamps its rows and says
/// what day it is, and the memory model of every answered word, kept up to date from the journal.
/// </summary>
public sealed record LearningServices
{
    private readonly JournalMemory _memory;

    /// <summary>Services over <paramref name="journal"/>, whose memory view starts following it now.</summary>
    public LearningServices(IJournal journal, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(journal);
        ArgumentNullException.ThrowIfNull(clock);
        Journal = journal;
        Clock = clock;
        _memory = new JournalMemory(WordList.Entries, clock.LocalTimeZone);
        journal.Follow(_memory);
    }

    /// <summary>The learning journal.</summary>
    public IJournal Journal { get; }

    /// <summary>Stamps the journal's rows and says what day it is.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The memory model of every answered word; its Changed is raised in the frames of the world it is attached to.</summary>
    public IMemoryView Memory => _memory;

    /// <summary>
    /// The journal's figures (days, review list, memory) as of the latest answer folded, kept up to date
    /// off the main thread; reading it never blocks, and costs nothing that grows with the history.
    /// </summary>
    public HistorySnapshot History => _memory.History;

    /// <summary>How many words today's review asks at most in a day (the Settings' daily limit).</summary>
    public int DailyReviews => TodaysReview.Limit(Journal.Setting(TodaysReview.DailyLimitKey));

    /// <summary>The entries today's review asks now, most overdue first, within the daily limit.</summary>
    public IReadOnlyList<int> TodaysReviewEntries() =>
        TodaysReview.Entries(Memory.Current, Clock.GetUtcNow(), Clock.LocalTimeZone, DailyReviews);

    /// <summary>Raises the memory view's Changed in the frames of <paramref name="world"/>.</summary>
    public void AttachTo(World world) => _memory.AttachTo(world);

    /// <summary>One line on the sync folder (when it was last read and how many devices it holds, or what is wrong with it); null where sync is not set up.</summary>
    public Func<string?>? SyncNote { get; init; }

    /// <summary>
    /// How many solved marks the sync folder's merges have changed in this run so far (read on the main
    /// thread, where they are set), so the header counts them again in the frame they change; null where
    /// sync is not set up.
    /// </summary>
    public Func<long>? MergedMarks { get; init; }

    /// <summary>The sync folder this run merges with; null where sync is not set up.</summary>
    public string? SyncFolder { get; init; }

    /// <summary>Records a Reset; wired before the operation that erases the solved marks.</summary>
    public void RecordReset() => Journal.Append(JournalEvent.ResetAt(Clock.GetUtcNow()));
}
