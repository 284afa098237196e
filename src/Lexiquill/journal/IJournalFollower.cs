namespace Lexiquill.Journal;

/// <summary>
/// Told what a journal holds and then what it takes, in order, one call at a time: the calls come on
/// the journal's own thread (or the caller's, for a journal in memory), never two at once.
/// </summary>
public interface IJournalFollower
{
    /// <summary>An empty digest, for the journal to fill with what it holds.</summary>
    IJournalDigest NewDigest();

    /// <summary>Everything the journal holds, folded into a digest from <see cref="NewDigest"/>: the first call, and again whenever the journal was read afresh.</summary>
    void Reload(IJournalDigest digest);

    /// <summary>
    /// Events appended after everything told so far, in order: one or many, as the journal took them
    /// together (a merge of another device's history comes in batches of thousands).
    /// </summary>
    void Appended(IReadOnlyList<JournalEvent> entries);

    /// <summary>The journal was emptied.</summary>
    void Erased();
}
