using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Time;

namespace Lexiquill.Journal;

/// <summary>
/// The journal of a run whose journal file cannot be used yet: it refused to open for a reason that
/// may pass (another program's lock, a full disk), or it is damaged and being set aside and salvaged,
/// which for a long history takes a moment the game does not wait for. Until the file's journal is
/// ready, every event and setting is kept here in order and served from memory, and
/// <see cref="Problem"/> says that the history is not being saved yet; the stores' one waiting
/// mechanism (<see cref="WaitingStore{T}"/>) opens the file off the main thread. Once it has, what was
/// kept goes into it in order, and from then on the file's journal serves every call.
/// </summary>
internal sealed class WaitingJournal : IJournal
{
    private readonly WaitingStore<IJournal> _waiter;
    private readonly List<IJournalFollower> _followers = [];
    private readonly MemoryJournal _kept = new();
    private readonly StoreFault? _fault;
    private readonly TimeProvider _clock;

    /// <summary>
    /// A journal that keeps everything until <paramref name="tryOpen"/> gives the file's journal: tried
    /// again after the refusal <paramref name="fault"/>, or, with no fault, at once (a damaged file's salvage).
    /// The tries and waits are paced by <paramref name="clock"/>, the system's by default.
    /// </summary>
    public WaitingJournal(StoreFault? fault, Func<(IJournal? Journal, StoreFault? Fault)> tryOpen, TimeProvider? clock = null)
    {
        _fault = fault;
        _clock = clock ?? TimeProvider.System;
        _waiter = new WaitingStore<IJournal>(fault, tryOpen, Adopt, "journal opener", _clock);
    }

    /// <summary>The file's journal once it has opened; null until then.</summary>
    public IJournal? Opened => _waiter.Opened;

    /// <summary>Why the file refused at the last try, while it has not opened; null while a salvage is under way or once it opened.</summary>
    public StoreFault? Refused => _waiter.Fault;

    /// <summary>True while a damaged file is being set aside and its rows salvaged.</summary>
    public bool Salvaging => _waiter.Salvaging;

    /// <inheritdoc/>
    public string? Problem
    {
        get
        {
            lock (_waiter.Gate)
            {
                if (Opened is { } opened)
                {
                    return opened.Problem;
                }

                if (_waiter.Salvaging)
                {
                    return "History is not being saved yet: the damaged history file is being repaired, keeping what can be read…";
                }

                var fault = _waiter.Fault ?? _fault;
                return _waiter.GaveUp
                    ? $"History is not kept after this run: the journal cannot be used ({fault?.Reason})"
                    : $"History is not being saved: {fault?.Reason}; retrying";
            }
        }
    }

    /// <inheritdoc/>
    public string? Note => Opened?.Note;

    /// <inheritdoc/>
    public void Append(JournalEvent entry) => Do(j => j.Append(entry));

    /// <inheritdoc/>
    public void Refresh() => Opened?.Refresh();

    /// <inheritdoc/>
    public void Erase() => Do(j => j.Erase());

    /// <inheritdoc/>
    public void KeepSetting(string key, long value) => Do(j => j.KeepSetting(key, value));

    /// <inheritdoc/>
    public void KeepTextSetting(string key, string value) => Do(j => j.KeepTextSetting(key, value));

    /// <inheritdoc/>
    public void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen) => Do(j => j.AppendReset(reset, seen));

    /// <inheritdoc/>
    public void AppendCovered(IReadOnlyList<JournalEvent> answers) => Do(j => j.AppendCovered(answers));

    /// <inheritdoc/>
    public void AppendInOrder(IReadOnlyList<JournalEvent> answers) => Do(j => j.AppendInOrder(answers));

    /// <inheritdoc/>
    public void EraseSeen(IReadOnlyDictionary<string, long> seen) => Do(j => j.EraseSeen(seen));

    /// <inheritdoc/>
    public string? TextSetting(string key)
    {
        lock (_waiter.Gate)
        {
            return (Opened ?? _kept).TextSetting(key);
        }
    }

    /// <inheritdoc/>
    /// <remarks>Until the file opens the follower is told at once, on the caller's thread; then it follows the file's journal, which tells it everything anew.</remarks>
    public void Follow(IJournalFollower follower)
    {
        ArgumentNullException.ThrowIfNull(follower);
        lock (_waiter.Gate)
        {
            _followers.Add(follower);
            (Opened ?? _kept).Follow(follower);
        }
    }

    /// <inheritdoc/>
    public long? Setting(string key)
    {
        lock (_waiter.Gate)
        {
            return (Opened ?? _kept).Setting(key);
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<JournalEvent> ReadAll()
    {
        IJournal source;
        lock (_waiter.Gate)
        {
            source = Opened ?? _kept;
            if (source == _kept)
            {
                return _kept.ReadAll();
            }
        }

        return source.ReadAll();
    }

    /// <inheritdoc/>
    /// <remarks>A salvage under way is waited for whatever the timeout (it always ends); then the file's journal gets what is left of it.</remarks>
    public bool WaitForCommits(TimeSpan timeout)
    {
        var deadline = _clock.DeadlineAfter(timeout);
        if (_waiter.WaitForOpened(timeout) is not { } opened)
        {
            return false;
        }

        var rest = _clock.Left(deadline);
        return opened.WaitForCommits(rest > TimeSpan.Zero ? rest : TimeSpan.Zero);
    }

    /// <summary>Stops trying (a salvage under way is let finish); what never reached a file is lost, and the file's journal, if one opened, is closed.</summary>
    public void Dispose() => _waiter.Dispose();

    private void Do(Action<IJournal> write) => _waiter.Change(write, () => write(_kept));

    // Under the gate, once the kept writes are in the file's journal: the followers follow it from now on.
    private void Adopt(IJournal journal)
    {
        _followers.ForEach(journal.Follow);

        // Opened after the first frame, so a large file's whole check may run now.
        (journal as SqliteJournal)?.CheckInBackground();
    }
}
