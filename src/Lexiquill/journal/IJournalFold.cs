namespace Lexiquill.Journal;

/// <summary>
/// What a journal's follower keeps of it: the journal fills one with what it holds (from its events, or
/// from its file's summary through <see cref="IJournalFold"/>), and the follower goes on from there.
/// </summary>
public interface IJournalDigest
{
    /// <summary>Folds one more event in; returns whether the figures changed.</summary>
    bool Fold(JournalEvent e);

    /// <summary>Empties the digest, as erasing the journal does.</summary>
    void Clear();
}

/// <summary>
/// What the journal's events add up to, folded by the code that makes the figures (beside the memory
/// model) and handed to the journal where the game wires its services. The journal file keeps the
/// figures in its summary beside the events, in the transaction that appends each one, and reads them
/// back for a follower or for <c>lexiquill stats</c>: the journal stores and reads the rows
/// (<see cref="SummaryRows"/>), the fold says what goes in them. Called on the thread that writes or
/// reads the file, inside its transaction; it keeps no state of its own between calls.
/// </summary>
public interface IJournalFold
{
    /// <summary>The version of what the fold makes of the same events: a summary kept by another version is made afresh.</summary>
    long Version { get; }

    /// <summary>The word list the answers are matched against: a summary made with another list is made afresh.</summary>
    IReadOnlyList<(string Word, string Definition)> Words { get; }

    /// <summary>Folds every event of <paramref name="rows"/> into its emptied summary rows; returns the Resets among them.</summary>
    int Rebuild(SummaryRows rows);

    /// <summary>
    /// Folds the answer <paramref name="e"/>, just inserted as <paramref name="id"/> after
    /// <paramref name="resets"/> Resets, into the summary rows. Returns true when it was given before its
    /// word's latest answer: the word was folded again from its answers in time order, which a
    /// follower that holds no answers cannot do.
    /// </summary>
    bool Append(SummaryRows rows, int resets, long id, JournalEvent e);

    /// <summary>Fills <paramref name="digest"/> (one of a follower's) from the summary rows, which match the events up to <paramref name="through"/>.</summary>
    void Load(SummaryRows rows, IJournalDigest digest, int resets, long through);

    /// <summary>Folds every readable event of <paramref name="rows"/> into <paramref name="digest"/>, oldest first.</summary>
    void FoldEvents(SummaryRows rows, IJournalDigest digest);
}
