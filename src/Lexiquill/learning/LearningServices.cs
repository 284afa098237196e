namespace Lexiquill.Learning;

/// <summary>What the learning screens and hooks are given: the journal, and the clock that stamps its rows and says what day it is.</summary>
public sealed record LearningServices(IJournal Journal, TimeProvider Clock)
{
    /// <summary>Records a Reset; wired before the operation that erases the solved marks.</summary>
    public void RecordReset() => Journal.Append(JournalEvent.ResetAt(Clock.GetUtcNow()));
}
