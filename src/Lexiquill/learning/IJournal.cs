namespace Lexiquill.Learning;

/// <summary>
/// The learning journal: every judged answer and every Reset, in order, kept beside the preference
/// store. Appending never waits for the disk; reads see everything appended so far.
/// </summary>
public interface IJournal : IDisposable
{
    /// <summary>Appends <paramref name="entry"/> after everything appended before it; returns at once.</summary>
    void Append(JournalEvent entry);

    /// <summary>Empties the journal, after everything appended before the call.</summary>
    void Erase();

    /// <summary>Every event, oldest first, including those not yet on disk.</summary>
    IReadOnlyList<JournalEvent> ReadAll();

    /// <summary>Waits at most <paramref name="timeout"/> for everything appended to be on disk; true when it is.</summary>
    bool WaitForCommits(TimeSpan timeout);

    /// <summary>The game's own setting under <paramref name="key"/>, or null where none is kept.</summary>
    long? Setting(string key);

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/>, after everything appended before it; returns at once. Erasing the history leaves settings alone.</summary>
    void KeepSetting(string key, long value);

    /// <summary>
    /// Tells <paramref name="follower"/> everything the journal holds and, from then on, each event
    /// appended and each erasure, in the journal's order, off the caller's thread where the journal has one.
    /// </summary>
    void Follow(IJournalFollower follower);

    /// <summary>Null while the journal keeps what it is given; otherwise one line saying why it does not.</summary>
    string? Problem { get; }
}
