using Lexiquill.Engine.Storage;

namespace Lexiquill.Learning;

/// <summary>
/// The journal of a run whose journal file refused to open for a reason that may pass (another
/// program's lock, a full disk). Until the file opens, every event and setting is kept here in order and
/// served from memory, and <see cref="Problem"/> says that the history is not being saved; a thread of
/// its own tries the file again (soon after a lock, every few seconds otherwise). Once the file opens,
/// what was kept goes into it in order, and from then on the file's journal serves every call.
/// </summary>
internal sealed class WaitingJournal : IJournal
{
    private static readonly TimeSpan LockGap = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan OtherGap = TimeSpan.FromSeconds(PendingWrites.RetrySeconds);

    private readonly Func<(IJournal? Journal, StoreFault? Fault)> _tryOpen;
    private readonly object _gate = new();
    private readonly List<Action<IJournal>> _waiting = [];
    private readonly List<IJournalFollower> _followers = [];
    private readonly MemoryJournal _kept = new();
    private readonly Thread _opener;
    private StoreFault _fault;
    private IJournal? _opened;
    private bool _stopping;

    /// <summary>A journal that keeps everything until <paramref name="tryOpen"/> gives the file's journal, starting from the refusal <paramref name="fault"/>.</summary>
    public WaitingJournal(StoreFault fault, Func<(IJournal? Journal, StoreFault? Fault)> tryOpen)
    {
        _fault = fault;
        _tryOpen = tryOpen;
        _opener = new Thread(OpenLoop) { IsBackground = true, Name = "journal opener" };
        _opener.Start();
    }

    /// <summary>The file's journal once it has opened; null until then.</summary>
    public IJournal? Opened
    {
        get
        {
            lock (_gate)
            {
                return _opened;
            }
        }
    }

    /// <inheritdoc/>
    public string? Problem
    {
        get
        {
            lock (_gate)
            {
                return _opened is { } opened ? opened.Problem : $"History is not being saved: {_fault.Reason}; retrying";
            }
        }
    }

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
        lock (_gate)
        {
            return (_opened ?? _kept).TextSetting(key);
        }
    }

    /// <inheritdoc/>
    /// <remarks>Until the file opens the follower is told at once, on the caller's thread; then it follows the file's journal, which tells it everything anew.</remarks>
    public void Follow(IJournalFollower follower)
    {
        ArgumentNullException.ThrowIfNull(follower);
        lock (_gate)
        {
            _followers.Add(follower);
            (_opened ?? _kept).Follow(follower);
        }
    }

    /// <inheritdoc/>
    public long? Setting(string key)
    {
        lock (_gate)
        {
            return (_opened ?? _kept).Setting(key);
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<JournalEvent> ReadAll()
    {
        IJournal source;
        lock (_gate)
        {
            source = _opened ?? _kept;
            if (source == _kept)
            {
                return _kept.ReadAll();
            }
        }

        return source.ReadAll();
    }

    /// <inheritdoc/>
    public bool WaitForCommits(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        IJournal opened;
        lock (_gate)
        {
            while (_opened is null)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _stopping)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            opened = _opened;
        }

        var rest = deadline - DateTime.UtcNow;
        return opened.WaitForCommits(rest > TimeSpan.Zero ? rest : TimeSpan.Zero);
    }

    /// <inheritdoc/>
    /// <remarks>Refused until the file has opened; then the file's journal's.</remarks>
    public CommitProgress Progress
    {
        get
        {
            IJournal? opened;
            lock (_gate)
            {
                opened = _opened;
                if (opened is null)
                {
                    return new CommitProgress(0, true, _stopping);
                }
            }

            return opened.Progress;
        }
    }

    /// <summary>Stops trying; what never reached a file is lost, and the file's journal, if one opened, is closed.</summary>
    public void Dispose()
    {
        IJournal? opened;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
            opened = _opened;
        }

        _opener.Join(TimeSpan.FromSeconds(3));
        lock (_gate)
        {
            opened ??= _opened;
        }

        opened?.Dispose();
    }

    private void Do(Action<IJournal> write)
    {
        lock (_gate)
        {
            if (_opened is { } opened)
            {
                write(opened);
                return;
            }

            write(_kept);
            _waiting.Add(write);
        }
    }

    private void OpenLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                var gap = _fault.IsTransient ? LockGap : OtherGap;
                if (!_stopping)
                {
                    Monitor.Wait(_gate, gap);
                }

                if (_stopping)
                {
                    return;
                }
            }

            var (journal, fault) = _tryOpen();
            lock (_gate)
            {
                if (journal is null)
                {
                    _fault = fault ?? _fault;
                    continue;
                }

                if (_stopping)
                {
                    journal.Dispose();
                    return;
                }

                // In order, under the gate, so that nothing appended meanwhile can overtake what was kept.
                foreach (var write in _waiting)
                {
                    write(journal);
                }

                _waiting.Clear();
                _followers.ForEach(journal.Follow);
                _opened = journal;
                Monitor.PulseAll(_gate);
            }

            // Opened after the first frame, so a large file's whole check may run now.
            (journal as SqliteJournal)?.CheckInBackground();
            return;
        }
    }
}
