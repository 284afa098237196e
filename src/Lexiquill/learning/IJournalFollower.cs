namespace Lexiquill.Learning;

/// <summary>
/// Told what a journal holds and then what it takes, in order, one call at a time: the calls come on
/// the journal's own thread (or the caller's, for a journal in memory), never two at once.
/// </summary>
public interface IJournalFollower
{
    /// <summary>Everything the journal holds, oldest first: the first call, and again whenever the journal was changed from outside (another instance).</summary>
    void Reload(IReadOnlyList<JournalEvent> events);

    /// <summary>One event appended after everything told so far.</summary>
    void Appended(JournalEvent entry);

    /// <summary>The journal was emptied.</summary>
    void Erased();
}
