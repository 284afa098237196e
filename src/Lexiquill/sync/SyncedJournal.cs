using Lexiquill.Journal;
using Lexiquill.Learning;

namespace Lexiquill.Sync;

/// <summary>
/// The journal as the game writes to it once sync is set up: each of this installation's answers,
/// Resets, Erase histories and setting changes is numbered and put in its sync log, then kept in the
/// journal as before (with its origin, so another device's Erase history can name it). Reads go
/// straight to the journal.
/// </summary>
internal sealed class SyncedJournal(IJournal journal, Synchroniser sync) : IJournal
{
    /// <summary>The journal underneath, which the synchroniser feeds.</summary>
    public IJournal Inner => journal;

    /// <inheritdoc/>
    public string? Problem => journal.Problem;

    /// <inheritdoc/>
    public string? Note => journal.Note;

    /// <inheritdoc/>
    public void Append(JournalEvent entry) => journal.Append(sync.Local(entry));

    /// <inheritdoc/>
    public void Erase()
    {
        sync.LocalErase();
        journal.Erase();
    }

    /// <inheritdoc/>
    public void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen) => journal.AppendReset(reset, seen);

    /// <inheritdoc/>
    public void AppendCovered(IReadOnlyList<JournalEvent> answers) => journal.AppendCovered(answers);

    /// <inheritdoc/>
    public void AppendInOrder(IReadOnlyList<JournalEvent> answers) => journal.AppendInOrder(answers);

    /// <inheritdoc/>
    public void EraseSeen(IReadOnlyDictionary<string, long> seen) => journal.EraseSeen(seen);

    /// <inheritdoc/>
    public IReadOnlyList<JournalEvent> ReadAll() => journal.ReadAll();

    /// <inheritdoc/>
    public bool WaitForCommits(TimeSpan timeout) => journal.WaitForCommits(timeout);

    /// <inheritdoc/>
    public CommitProgress Progress => journal.Progress;

    /// <inheritdoc/>
    public long? Setting(string key) => journal.Setting(key);

    /// <inheritdoc/>
    public void KeepSetting(string key, long value)
    {
        journal.KeepSetting(key, value);
        sync.LocalSetting(key, value);
    }

    /// <inheritdoc/>
    public string? TextSetting(string key) => journal.TextSetting(key);

    /// <inheritdoc/>
    public void KeepTextSetting(string key, string value) => journal.KeepTextSetting(key, value);

    /// <inheritdoc/>
    public void Follow(IJournalFollower follower) => journal.Follow(follower);

    /// <inheritdoc/>
    public void Refresh() => journal.Refresh();

    /// <summary>Leaves the journal open: its owner closes it.</summary>
    public void Dispose()
    {
    }
}
