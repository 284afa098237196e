namespace Lexiquill.Journal;

/// <summary>
/// The learning journal: every judged answer and every Reset, in order, kept beside the preference
/// store. Appending never waits for the disk; reads see everything appended so far.
/// </summary>
public interface IJournal : IDisposable
{
    /// <summary>
    /// Appends <paramref name="entry"/> after everything appended before it; returns at once. An event with
    /// an <see cref="JournalEvent.Origin"/> is kept once: one of the same origin and sequence already held
    /// (here, or added by another instance) is left out.
    /// </summary>
    void Append(JournalEvent entry);

    /// <summary>Empties the journal, after everything appended before the call.</summary>
    void Erase();

    /// <summary>
    /// Appends another device's Reset (with its origin; kept once, as <see cref="Append"/> keeps it), which
    /// covers exactly the events its device had seen, named by <paramref name="seen"/> (the highest
    /// sequence of each device). The answers since the last Reset that it does not cover are moved after
    /// it, so "since the last Reset" keeps what the Reset had not seen, whatever order the logs arrived in.
    /// </summary>
    void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen);

    /// <summary>
    /// Puts answers merged from other devices that a Reset already covers (with their origins; each kept
    /// once) just before the last Reset, so they do not count as since it.
    /// </summary>
    void AppendCovered(IReadOnlyList<JournalEvent> answers);

    /// <summary>
    /// Appends answers merged from other devices that no Reset covers (with their origins; each kept
    /// once) in time order among the answers since the last Reset, so every device's journal lists them
    /// alike (by time, then origin and sequence) whatever order the logs arrived in.
    /// </summary>
    void AppendInOrder(IReadOnlyList<JournalEvent> answers);

    /// <summary>
    /// Removes the events that another device's Erase history had seen: those whose origin is a key of
    /// <paramref name="seen"/> with a sequence at most its value. Events without an origin stay.
    /// </summary>
    void EraseSeen(IReadOnlyDictionary<string, long> seen);

    /// <summary>Every event, oldest first, including those not yet on disk.</summary>
    IReadOnlyList<JournalEvent> ReadAll();

    /// <summary>Waits at most <paramref name="timeout"/> for everything appended to be on disk; true when it is.</summary>
    bool WaitForCommits(TimeSpan timeout);

    /// <summary>
    /// How committing goes, for a caller that waits for it: a count of commits that grows as queued
    /// writes reach the disk, whether the latest try was refused, and whether the journal has stopped
    /// committing for good. A journal that commits as it is called reports no commits, and a refusal
    /// only while it has a problem.
    /// </summary>
    CommitProgress Progress => new(0, Problem is not null, false);

    /// <summary>The game's own setting under <paramref name="key"/>, or null where none is kept.</summary>
    long? Setting(string key);

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/>, after everything appended before it; returns at once. Erasing the history leaves settings alone.</summary>
    void KeepSetting(string key, long value);

    /// <summary>The game's own text setting under <paramref name="key"/>, or null where none is kept.</summary>
    string? TextSetting(string key);

    /// <summary>Keeps the text <paramref name="value"/> under <paramref name="key"/>, as <see cref="KeepSetting"/> keeps a number.</summary>
    void KeepTextSetting(string key, string value);

    /// <summary>
    /// Tells <paramref name="follower"/> everything the journal holds and, from then on, each event
    /// appended and each erasure, in the journal's order, off the caller's thread where the journal has one.
    /// </summary>
    void Follow(IJournalFollower follower);

    /// <summary>
    /// Asks the journal to tell its followers what other instances have written to its file since they
    /// were last told; returns at once. A journal that no one else writes needs do nothing.
    /// </summary>
    void Refresh()
    {
    }

    /// <summary>Null while the journal keeps what it is given; otherwise one line saying why it does not.</summary>
    string? Problem { get; }

    /// <summary>Something the player should hear once about how the journal was opened (a damaged file set aside), or null.</summary>
    string? Note => null;
}
