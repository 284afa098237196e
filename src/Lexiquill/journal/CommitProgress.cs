namespace Lexiquill.Journal;

/// <summary>How a journal's commits go (see <see cref="IJournal.Progress"/>).</summary>
/// <param name="Commits">Commits made so far; it only grows, so a change says that writes are reaching the disk.</param>
/// <param name="Refused">True while the latest try to commit was refused (a full disk, another program's lock).</param>
/// <param name="Stopped">True once nothing queued can be committed any more (the journal's writer has ended).</param>
public readonly record struct CommitProgress(long Commits, bool Refused, bool Stopped)
{
    /// <summary>This installation's own writes the journal could not keep and dropped, so that the writes after them are kept.</summary>
    public long Lost { get; init; }
}
