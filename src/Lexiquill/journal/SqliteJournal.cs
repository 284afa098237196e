using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;
using Lexiquill.Engine.Time;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Journal;

// The journal's writer: the only threaded code of the journal. Everything else of the journal room
// runs on one thread: the writes (JournalWrites.cs), the summary (JournalSummary.cs, SummaryRows.cs)
// and the fold it calls (IJournalFold) on the writer's, inside its transaction; the placement rules
// (JournalPlacement.cs) on whichever thread applies them; the reads for `lexiquill stats`
// (JournalFile.cs) on the caller's.
//
// Threads. The main thread (any thread that calls the IJournal methods, one at a time) hands writes
// over; the writer thread ("journal writer", started by the constructor, ended by Dispose) takes them
// in order, applies them in one transaction per batch of at most RowsPerCommit rows, commits, and
// tells the followers.
//
// Locks, and what each guards:
//   _commitGate  the file and the writes taken from the hand-over: the connection, _writes (the queue
//                of writes taken and not yet committed), _rows, and the followers' calls. The writer
//                holds it for each batch (take, apply, commit, tell) and for each checkpoint; ReadAll
//                holds it so that a read sees every event once, on disk or queued.
//   _gate        the hand-over between the threads: _incoming, _uncommitted, _commits, _problem,
//                _damage, _lost, _lostWhy, _refusedSince, _stopping. The writer waits on it for new
//                work, WaitForCommits for commits; whoever changes what a waiter waits for pulses it.
//   _settings, _textSettings
//                the settings as last kept, each locked on itself; nothing is taken inside them.
// Order: _commitGate, then _gate; never _commitGate while holding _gate (the writer takes _gate inside
// a batch to take the next writes and to settle the counts, and ReadAll to read the hand-over). No lock
// is held across a wait on the disk except _commitGate: a checkpoint or a commit that waits on another
// program's lock holds only _commitGate, so appending and asking how saving goes never wait on it.
// Writer-only state, touched by no other thread and so under no lock of its own: _pendingOrigins,
// _followers, _told, _seenVersion, _followerFaulted, _batchFault, and _rows.Reordered.
//
// Followers are told on the writer thread, holding _commitGate and never _gate, one call at a time,
// in the order the writes were taken. A follower may fold what it is told, publish what it made of it
// (a volatile write, a lock of its own taken for a moment) and post work to a frame. It may not block
// on the main thread, nor wait for anything the main thread does while it calls the journal (ReadAll
// waits for _commitGate, which the follower's caller holds), nor call the journal's methods that wait
// for the writer (WaitForCommits, Dispose). A follower that throws is caught: said once on the
// warnings, and told the whole journal afresh once the writes stop coming.
//
// Failures. A write that throws for what it holds is refused alone (Refuse) and the rest committed; a
// commit the file refuses keeps every write and is tried again after RetryWait of the background
// clock, as is one whose BEGIN or COMMIT throws for something not the file's. Closing (Dispose) the
// queue is committed at once, merged rows not taken after MergedAtClose are left for the next run,
// refused writes are tried again at the same pace, and the writer gives up after DrainAtClose.

/// <summary>
/// The journal on disk: one store file (see <see cref="StoreFileOpener"/>), one row per event. Appending
/// only queues the event; a writer thread of the journal's own commits the queue in order (WAL journal,
/// full sync), so a press never waits for the disk. Writes the file refuses stay queued and are tried
/// again, all together, until it takes them. Several instances may append to the same file.
/// </summary>
/// <remarks>Open it through <see cref="JournalOpener"/>, which handles a damaged, newer or unusable file.</remarks>
public sealed class SqliteJournal : IJournal
{
    /// <summary>The name of the journal's file in the data folder.</summary>
    public const string FileName = "journal.db";

    // Off the main thread a wait costs nothing that a player sees; another instance's commit takes a moment.
    private const int BusyTimeoutMs = 1000;

    // A lock held by another instance is only worth a word when it lasts.
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    // Between tries of a write the file refused, on the background clock.
    internal static readonly TimeSpan RetryWait = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(250);
    internal static readonly TimeSpan DrainAtClose = TimeSpan.FromSeconds(3);

    // At close, merged rows not yet taken after this long are left for the next run's merge, which
    // reads them again from the sync folder: a window closed in the middle of a long merge closes at once.
    private static readonly TimeSpan MergedAtClose = TimeSpan.FromMilliseconds(200);

    // Rows committed in one transaction at most: a long merge is committed (and told to the followers)
    // batch by batch, so each commit is short, its progress shows, and closing never waits on a huge one.
    internal const int RowsPerCommit = 4096;

    private readonly StoreFile _file;
    private readonly TimeProvider _clock;
    private readonly TextWriter _warnings;
    private readonly PendingWrites _writes;
    private readonly JournalRows _rows;
    private readonly Dictionary<string, long> _settings;
    private readonly Dictionary<string, string> _textSettings;

    // The writer's: the origins and sequences of merged events taken but not yet committed (the file
    // answers for the rest), so an event merged twice is added and told to the followers once.
    private readonly HashSet<(string Origin, long Sequence)> _pendingOrigins = [];
    private readonly Thread _writer;

    // Guards what the main thread hands over (incoming, the count not yet committed, the problem, the
    // stop flag); waited on for new work and for commits.
    private readonly object _gate = new();

    // Held for each commit and each read of the file, so a read sees every event once: on disk or queued.
    private readonly object _commitGate = new();

    private readonly List<IStoreWrite> _incoming = [];

    // Told of each write as the writer takes it; only the writer thread reads or changes this list.
    private readonly List<IJournalFollower> _followers = [];

    // The writer's: events taken and not yet told to the followers (see TellAppended).
    private readonly List<JournalEvent> _told = [];

    // The file's data version when the followers were last told of it: another connection's commit changes it.
    private long? _seenVersion;
    private int _uncommitted;

    // This installation's own writes that the journal could not keep (see Refuse); under the gate.
    private long _lost;
    private string? _lostWhy;

    // The writer's: a follower has thrown, and was said so once.
    private bool _followerFaulted;

    // The writer's: why the latest commit failed as a whole for a fault not the file's (see Commit).
    private StoreFault? _batchFault;
    private long _commits;
    private string? _problem;
    private string? _damage;
    private long? _refusedSince;
    private bool _stopping;
    private bool _disposed;

    private SqliteJournal(StoreFile file, IJournalFold fold, TimeProvider clock, TextWriter warnings)
    {
        _file = file;
        _clock = clock;
        _warnings = warnings;
        _file.SetBusyTimeout(BusyTimeoutMs);
        _writes = new PendingWrites(file);
        _rows = new JournalRows(file, fold);
        _settings = JournalSchema.ReadSettings(file.Connection);
        _textSettings = JournalSchema.ReadTextSettings(file.Connection);
        // A summary that does not match the events (just made by the migration, or by another word
        // list or model) is rebuilt by the writer, before anything appended now.
        if (JournalSummary.State(file.Connection, fold) is null)
        {
            _writes.Add(new RebuildSummary(_rows));
            _uncommitted++;
        }

        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "journal writer" };
        _writer.Start();
    }

    /// <summary>The full path of the journal's file.</summary>
    public string Path => _file.Path;

    // The store file under the journal, for tests that make it refuse or fail.
    internal StoreFile File => _file;

    /// <inheritdoc/>
    public string? Note { get; internal set; }

    /// <inheritdoc/>
    public string? Problem
    {
        get
        {
            lock (_gate)
            {
                return _problem ?? _damage ?? _lostWhy;
            }
        }
    }

    /// <summary>
    /// Checks the whole file on a worker where opening left that check for later (a large file closed
    /// cleanly), so that start-up does not grow with history; call once the first frame is shown. Damage
    /// it finds is said on the warnings writer and in <see cref="Problem"/>, and the file is then left for
    /// the next start to move aside with its valid rows.
    /// </summary>
    public void CheckInBackground() => _file.CheckInBackground(damage =>
    {
        lock (_gate)
        {
            _damage = "The history file is damaged; it will be repaired, keeping what can be read, the next time Lexiquill starts.";
        }

        _warnings.WriteLine(OneLine.Escape($"Journal: {Path} is damaged ({damage}); it will be moved aside and its valid rows kept at the next start."));
    });

    /// <summary>
    /// The journal in an opened store file. Throws <see cref="JournalTooNewException"/> (closing the file,
    /// which is left as it is) when a later version wrote it.
    /// </summary>
    internal static SqliteJournal Over(StoreFile file, IJournalFold fold, TimeProvider clock, TextWriter warnings)
    {
        var version = JournalSchema.Version(file.Connection);
        if (version > JournalSchema.Current)
        {
            file.Dispose();
            throw new JournalTooNewException(version, JournalSchema.Current);
        }

        return new SqliteJournal(file, fold, clock, warnings == TextWriter.Null ? warnings : TextWriter.Synchronized(warnings));
    }

    /// <inheritdoc/>
    /// <remarks>A merged event already held is left out on the writer's thread, which asks the file.</remarks>
    public void Append(JournalEvent entry) => Enqueue(new AppendEvent(_rows, entry));

    /// <inheritdoc/>
    public void Erase() => Enqueue(new EraseAll(_rows));

    /// <inheritdoc/>
    public void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen) =>
        Enqueue(new PlaceWrite(_rows, JournalPlacement.Reset(reset, seen)));

    /// <inheritdoc/>
    public void AppendCovered(IReadOnlyList<JournalEvent> answers)
    {
        if (answers.Count > 0)
        {
            Enqueue(new PlaceWrite(_rows, JournalPlacement.Covered([.. answers])));
        }
    }

    /// <inheritdoc/>
    public void AppendInOrder(IReadOnlyList<JournalEvent> answers)
    {
        if (answers.Count > 0)
        {
            Enqueue(new PlaceWrite(_rows, JournalPlacement.InOrder([.. answers])));
        }
    }

    /// <inheritdoc/>
    public void EraseSeen(IReadOnlyDictionary<string, long> seen) =>
        Enqueue(new EraseSeenWrite(_rows, new Dictionary<string, long>(seen, StringComparer.Ordinal)));

    /// <inheritdoc/>
    public string? TextSetting(string key)
    {
        lock (_textSettings)
        {
            return _textSettings.GetValueOrDefault(key);
        }
    }

    /// <inheritdoc/>
    public void KeepTextSetting(string key, string value)
    {
        lock (_textSettings)
        {
            _textSettings[key] = value;
        }

        Enqueue(new KeepTextSettingWrite(_rows, key, value));
    }

    /// <inheritdoc/>
    /// <remarks>Read from the file once, when it was opened; a change made since by another instance is seen at the next start.</remarks>
    public long? Setting(string key)
    {
        lock (_settings)
        {
            return _settings.TryGetValue(key, out var value) ? value : null;
        }
    }

    /// <inheritdoc/>
    /// <remarks>The follower is told on the journal's writer thread, which reads the file for it first.</remarks>
    public void Follow(IJournalFollower follower)
    {
        ArgumentNullException.ThrowIfNull(follower);
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            _incoming.Add(new Following(follower));
            Monitor.PulseAll(_gate);
        }
    }

    /// <inheritdoc/>
    /// <remarks>The writer thread looks whether another instance committed, and if so tells the followers everything afresh.</remarks>
    public void Refresh()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            _incoming.Add(new Refreshing());
            Monitor.PulseAll(_gate);
        }
    }

    /// <inheritdoc/>
    public void KeepSetting(string key, long value)
    {
        lock (_settings)
        {
            _settings[key] = value;
        }

        Enqueue(new KeepSettingWrite(_rows, key, value));
    }

    /// <inheritdoc/>
    public IReadOnlyList<JournalEvent> ReadAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        // The writes are read under the commit gate, which the writer holds while it takes them.
        lock (_commitGate)
        {
            var events = JournalSchema.ReadEvents(_file.Connection);
            List<IStoreWrite> queued = [.. _writes.Waiting];
            lock (_gate)
            {
                queued.AddRange(_incoming);
            }

            // A merged event not yet taken may be one the file holds already: it is shown once.
            var held = new HashSet<(string, long)>(events.Where(e => e.Origin is not null).Select(e => (e.Origin!, e.Sequence)));
            bool IsNew(JournalEvent e) => e.Origin is not { } origin || held.Add((origin, e.Sequence));
            foreach (var write in queued)
            {
                switch (write)
                {
                    case AppendEvent append when IsNew(append.Event):
                        events.Add(append.Event);
                        break;
                    case EraseAll:
                        events.Clear();
                        break;
                    case EraseSeenWrite eraseSeen:
                        events.RemoveAll(e => JournalEvent.Seen(e, eraseSeen.Seen));
                        break;
                    case PlaceWrite place:
                        (place.Placement with { Arriving = [.. place.Placement.Arriving.Where(IsNew)] }).Apply(events);
                        break;
                }
            }

            return events;
        }
    }

    /// <inheritdoc/>
    public bool WaitForCommits(TimeSpan timeout)
    {
        var start = _clock.GetTimestamp();
        lock (_gate)
        {
            while (_uncommitted > 0)
            {
                var left = timeout - _clock.GetElapsedTime(start);
                if (left <= TimeSpan.Zero || !_writer.IsAlive)
                {
                    return false;
                }

                _clock.Wait(_gate, left);
            }

            return true;
        }
    }

    /// <inheritdoc/>
    public CommitProgress Progress
    {
        get
        {
            lock (_gate)
            {
                return new CommitProgress(_commits, _refusedSince is not null, !_writer.IsAlive) { Lost = _lost };
            }
        }
    }

    /// <summary>Commits what is queued (trying for a few seconds at most) and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        // A writer still stuck on a refused write is left to end with the process, with the file it uses.
        if (_writer.Join(DrainAtClose + TimeSpan.FromSeconds(1)))
        {
            _rows.Dispose();
            _file.Dispose();
        }
    }

    private void Enqueue(IStoreWrite write)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            _incoming.Add(write);
            _uncommitted++;
            Monitor.PulseAll(_gate);
        }
    }

    private void WriteLoop()
    {
        long? stopBy = null;
        var dirty = false;
        var refused = false;
        while (true)
        {
            var tidy = false;
            lock (_gate)
            {
                // Closing, the writes are tried at once; a refusal is tried again on the same pace as
                // before closing, not as fast as the file refuses (a full disk refuses at once).
                if (_incoming.Count == 0 && (!_stopping || (refused && _writes.Count > 0)))
                {
                    // Nothing new: after a refusal try again soon; after a commit tidy the WAL once idle.
                    var waiting = _writes.Count > 0;
                    var woken = waiting || dirty ? _clock.Wait(_gate, waiting ? RetryWait : IdleWait) : Monitor.Wait(_gate);
                    tidy = !woken && !waiting && dirty && _incoming.Count == 0;
                }

                if (_stopping)
                {
                    stopBy ??= _clock.GetTimestamp();
                }
            }

            // Outside the gate the main thread takes to append and to ask how saving goes: a checkpoint
            // waits on another program's lock for as long as the busy timeout, and no frame may wait with it.
            if (tidy)
            {
                lock (_commitGate)
                {
                    dirty = !_file.TryCheckpoint();
                }

                continue;
            }

            lock (_commitGate)
            {
                int taken;
                List<IStoreWrite> batch;
                lock (_gate)
                {
                    if (stopBy is { } stop && _clock.GetElapsedTime(stop) > MergedAtClose)
                    {
                        LeaveMergedForNextRun();
                    }

                    batch = TakeBatch();
                }

                taken = batch.Count;
                foreach (var write in batch)
                {
                    Take(write);
                }

                // The followers hear of the batch's events at once, before its commit: one change to publish.
                TellAppended();

                var waiting = _writes.Count;
                if (waiting > 0)
                {
                    var committed = Commit(ref waiting);
                    if (!committed && _batchFault is null && _writes.Fault is { Kind: StoreFaultKind.Damaged } && LeaveDamageForNextStart() is > 0 and var dropped)
                    {
                        waiting -= dropped;
                        committed = Commit(ref waiting);
                    }

                    if (committed)
                    {
                        _pendingOrigins.Clear();
                        AfterReordering();
                    }

                    dirty |= committed;
                    refused = !committed;
                    Settle(committed ? waiting : 0, _batchFault ?? _writes.Fault);
                    if (committed)
                    {
                        CatchUpWithOthers();
                    }
                }
                else if (taken == 0 && stopBy is not null)
                {
                    return;
                }
            }

            if (stopBy is { } since && ((_writes.Count == 0 && IncomingIsEmpty()) || _clock.GetElapsedTime(since) > DrainAtClose))
            {
                return;
            }
        }
    }

    // Commits the waiting writes. A write whose statements throw for what it holds rather than for the
    // file (a value the summary's fold or the SQL cannot take, a constraint on one row) is taken out and
    // refused (see Refuse), and the rest is tried again at once: no record can leave the journal
    // unwritable. A transaction whose BEGIN or COMMIT throws for something that is not the file's (no
    // write to take out) fails as a whole, as one the file refuses: every write is kept and tried again,
    // the fault in _batchFault, and the writer goes on. Lowers waiting by the writes taken out.
    private bool Commit(ref int waiting)
    {
        while (true)
        {
            bool committed;
            _batchFault = null;
            try
            {
                committed = _writes.TryCommit(_clock.GetTimestamp() / (double)_clock.TimestampFrequency);
            }
            catch (Exception e) when (_writes.Failed is { } failed && ReferenceEquals(failed.Error, e))
            {
                waiting -= Refuse(failed.Write, e);
                continue;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _batchFault = StoreFault.Of(StoreFaultKind.Unusable, $"{e.GetType().Name}: {e.Message}");
                return false;
            }

            if (!committed && _writes.Failed is { Error: var error, Write: var write } && IsRowFault(error))
            {
                waiting -= Refuse(write, error);
                continue;
            }

            return committed;
        }
    }

    // A refusal that belongs to the rows a write puts in, not to the file: trying again cannot help.
    private static bool IsRowFault(Exception error) => error is SqliteException
    {
        SqliteErrorCode: SQLitePCL.raw.SQLITE_CONSTRAINT or SQLitePCL.raw.SQLITE_MISMATCH or SQLitePCL.raw.SQLITE_RANGE or SQLitePCL.raw.SQLITE_TOOBIG,
    };

    // Takes out of the waiting writes what makes write throw: another device's events that cannot be
    // kept are refused, one line each naming the device and the number (they stay in that device's log);
    // for a write of many, only those that throw on their own when tried alone, or all of them when none
    // does. One of this installation's own writes is lost, and said so: the journal's problem, its lost
    // count, and the warnings. The followers, told of the write before its commit, are told afresh once
    // the writes stop coming. Returns how many writes were taken out (0 when the write was trimmed).
    private int Refuse(IStoreWrite write, Exception error)
    {
        var reason = OneLine.Escape($"{error.GetType().Name}: {error.Message}");
        // A rebuild refused is not asked for again this run: it would only throw again.
        _rows.Reordered |= write is not RebuildSummary;
        if (write is PlaceWrite place)
        {
            var answers = place.Placement.Arriving;
            var bad = answers.Count > 1 ? FailingAlone(answers) : [];
            if (bad.Count > 0 && bad.Count < answers.Count)
            {
                bad.ForEach(e => RefuseMerged(e, reason));
                var set = new HashSet<(string?, long)>(bad.Select(e => (e.Origin, e.Sequence)));
                Predicate<JournalEvent> keep = e => !set.Contains((e.Origin, e.Sequence));
                place.Keep(keep);
                return 0;
            }

            foreach (var e in answers)
            {
                RefuseMerged(e, reason);
            }
        }
        else if (write is EraseSeenWrite)
        {
            _warnings.WriteLine($"Journal: another device's erasure of history was refused: {reason}");
        }
        else if (write is RebuildSummary)
        {
            // Nothing is lost: the figures are read from the rows until a later start can rebuild them.
            _warnings.WriteLine($"Journal: the figures could not be rebuilt from the history: {reason}");
        }
        else
        {
            lock (_gate)
            {
                _lost++;
                _lostWhy = $"A move could not be saved: {reason}";
                _warnings.WriteLine($"Journal: {_lostWhy}");
            }
        }

        _writes.RemoveWhere(w => ReferenceEquals(w, write));
        lock (_gate)
        {
            _uncommitted--;
            Monitor.PulseAll(_gate);
        }

        return 1;
    }

    private void RefuseMerged(JournalEvent e, string reason) =>
        _warnings.WriteLine(OneLine.Escape($"Sync: refused record {e.Sequence} of device {e.Origin ?? "(none)"}: the journal cannot keep it ({reason})"));

    // The answers that throw when each is appended alone, in a transaction that is then rolled back.
    private List<JournalEvent> FailingAlone(IReadOnlyList<JournalEvent> answers)
    {
        var bad = new List<JournalEvent>();
        var reordered = _rows.Reordered;
        try
        {
            _file.Execute("BEGIN IMMEDIATE");
            try
            {
                foreach (var e in answers)
                {
                    _file.Execute("SAVEPOINT one");
                    try
                    {
                        new AppendEvent(_rows, e).Apply(_file);
                    }
                    catch (Exception fault) when (!StoreFault.IsStorageError(fault) || IsRowFault(fault))
                    {
                        bad.Add(e);
                        _file.Execute("ROLLBACK TO one");
                    }

                    _file.Execute("RELEASE one");
                }
            }
            finally
            {
                _file.Execute("ROLLBACK");
            }
        }
        catch (Exception fault) when (StoreFault.IsStorageError(fault))
        {
            // The file refused the trial itself: the whole write is refused, as when none throws alone.
            return [];
        }
        finally
        {
            _rows.Reordered = reordered;
        }

        return bad;
    }

    private bool IncomingIsEmpty()
    {
        lock (_gate)
        {
            return _incoming.Count == 0;
        }
    }

    // The writes to take into the next transaction, in order: at least one, and no more than about
    // RowsPerCommit rows. Under the gate.
    private List<IStoreWrite> TakeBatch()
    {
        var rows = 0;
        var count = 0;
        while (count < _incoming.Count && (count == 0 || rows + RowsOf(_incoming[count]) <= RowsPerCommit))
        {
            rows += RowsOf(_incoming[count]);
            count++;

            // A rebuild of the summary ends its batch: what follows it reads the summary it commits.
            if (_incoming[count - 1] is RebuildSummary)
            {
                break;
            }
        }

        var batch = _incoming.GetRange(0, count);
        _incoming.RemoveRange(0, count);
        return batch;
    }

    private static int RowsOf(IStoreWrite write) => write switch
    {
        PlaceWrite place => place.Placement.Arriving.Count,
        _ => 1,
    };

    // Closing: the other devices' events still queued are dropped (they stay in their logs and are
    // merged at the next start, the journal's index keeping each once); this installation's own
    // events, settings and erasures are all still committed. Under the gate.
    private void LeaveMergedForNextRun()
    {
        var left = _incoming.RemoveAll(w => w is PlaceWrite or EraseSeenWrite);
        if (left > 0)
        {
            _uncommitted -= left;
            Monitor.PulseAll(_gate);
        }
    }

    // Hands a write to the queue of those to commit and tells the followers of it, in order. A new
    // follower is told everything so far: the file's rows and what is still waiting to be committed.
    private void Take(IStoreWrite write)
    {
        if (!IsNew(write))
        {
            // Already held: nothing to commit, and nothing to tell.
            lock (_gate)
            {
                _uncommitted--;
                Monitor.PulseAll(_gate);
            }

            return;
        }

        switch (write)
        {
            case Following following:
                TellAppended();
                Tell(following.Follower, f => f.Reload(Digest(f)), reload: true);
                _followers.Add(following.Follower);
                _seenVersion ??= SafeDataVersion();
                return;
            case Refreshing:
                TellAppended();
                CatchUpWithOthers();
                return;
            case ReloadFromSummary:
                TellAppended();
                foreach (var follower in _followers)
                {
                    Tell(follower, f => f.Reload(Digest(f)), reload: true);
                }

                return;
            case PlaceWrite { Placement.TellsAsAppended: true } place:
                // Told as appended: a move that the commit finds (rows later than the new ones) has the
                // followers told afresh, as for the writes below.
                _told.AddRange(place.Placement.Arriving);
                _writes.Add(write);
                return;
            case EraseSeenWrite or PlaceWrite:
                // What moves or removes events leaves the summary and the followers to be made afresh
                // once the writes stop coming (see AfterReordering).
                _writes.Add(write);
                _rows.Reordered = true;
                return;
            case AppendEvent append:
                _told.Add(append.Event);
                break;
            case EraseAll:
                TellAppended();
                _followers.ForEach(f => Tell(f, f => f.Erased(), reload: false));
                break;
        }

        _writes.Add(write);
    }

    // Tells the followers of the events taken since they were last told, in one call each.
    private void TellAppended()
    {
        if (_told.Count == 0)
        {
            return;
        }

        if (_followers.Count > 0)
        {
            JournalEvent[] told = [.. _told];
            _followers.ForEach(f => Tell(f, f => f.Appended(told), reload: false));
        }

        _told.Clear();
    }

    // What a follower is told the journal holds: the file's summary (or its rows) and what waits to be committed.
    private IJournalDigest Digest(IJournalFollower follower)
    {
        var digest = follower.NewDigest();
        if (_writes.Waiting.Any(w => w is EraseSeenWrite or PlaceWrite { Placement.TellsAsAppended: false }))
        {
            // Waiting writes that move or remove events: the journal as they leave it, row by row.
            EventsSoFar().ForEach(e => digest.Fold(e));
            return digest;
        }

        try
        {
            if (!JournalSummary.TryLoad(_file.Connection, _rows.Fold, digest))
            {
                digest.Clear();
                _rows.Fold.FoldEvents(new SummaryRows(_file.Connection), digest);
            }
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // A file that cannot be read now still takes what is appended; the follower starts from that.
            digest.Clear();
        }

        foreach (var waiting in _writes.Waiting)
        {
            if (waiting is AppendEvent a)
            {
                digest.Fold(a.Event);
            }
            else if (waiting is PlaceWrite { Placement.TellsAsAppended: true } place)
            {
                // As the followers before it were told of them: appended (a move the commit finds has them all told afresh).
                foreach (var e in place.Placement.Arriving)
                {
                    digest.Fold(e);
                }
            }
            else if (waiting is EraseAll)
            {
                digest.Clear();
            }
        }

        return digest;
    }

    // Another instance's commits since the followers were last told: they are told everything afresh.
    private void CatchUpWithOthers()
    {
        if (_followers.Count == 0 || SafeDataVersion() is not { } version || version == _seenVersion)
        {
            return;
        }

        _seenVersion = version;
        foreach (var follower in _followers)
        {
            Tell(follower, f => f.Reload(Digest(f)), reload: true);
        }
    }

    // Tells a follower on the writer's thread, which must go on committing whatever the follower makes
    // of a record: a follower that throws is said once, and told the whole journal afresh once the writes
    // stop coming (a reload that throws is not tried again until then).
    private void Tell(IJournalFollower follower, Action<IJournalFollower> tell, bool reload)
    {
        try
        {
            tell(follower);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_followerFaulted)
            {
                _followerFaulted = true;
                _warnings.WriteLine(OneLine.Escape($"Journal: the figures could not take a record ({e.GetType().Name}: {e.Message}); they are made afresh from the history"));
            }

            _rows.Reordered |= !reload;
        }
    }

    private long? SafeDataVersion()
    {
        try
        {
            return _file.DataVersion();
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            return null;
        }
    }

    // False for a merged event that the file or the writes waiting already hold; a list of covered
    // answers loses those it holds, and is not new once none is left.
    private bool IsNew(IStoreWrite write)
    {
        switch (write)
        {
            case AppendEvent { Event.Origin: not null } a:
                return Claim(a.Event);
            case PlaceWrite place:
                place.Keep(Claim);
                return place.Placement.Arriving.Count > 0;
            default:
                return true;
        }
    }

    private bool Claim(JournalEvent e)
    {
        if (e.Origin is not { } origin)
        {
            return true;
        }

        if (!_pendingOrigins.Add((origin, e.Sequence)))
        {
            return false;
        }

        bool held;
        try
        {
            held = _rows.Held.Bind(1, origin).Bind(2, e.Sequence).Step();
        }
        catch (Exception fault) when (StoreFault.IsStorageError(fault))
        {
            // The index keeps one at the commit whatever is answered now.
            held = false;
        }
        finally
        {
            _rows.Held.Reset();
        }

        if (held)
        {
            _pendingOrigins.Remove((origin, e.Sequence));
        }

        return !held;
    }

    // Once the writes after some that moved or removed events have stopped coming and are committed:
    // the summary is rebuilt, and then each follower is told the whole journal afresh from it, once.
    private void AfterReordering()
    {
        lock (_gate)
        {
            if (!_rows.Reordered || _incoming.Count > 0)
            {
                return;
            }

            _rows.Reordered = false;
            _incoming.Add(new RebuildSummary(_rows));
            _uncommitted++;
            // Told from the rebuilt summary once it is committed (a few milliseconds), not from every row.
            _incoming.Add(new ReloadFromSummary());
        }
    }

    // The file's rows and what is still waiting to be committed, in order.
    private List<JournalEvent> EventsSoFar()
    {
        List<JournalEvent> events;
        try
        {
            events = JournalSchema.ReadEvents(_file.Connection);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // A file that cannot be read now still takes what is appended; the follower starts from that.
            events = [];
        }

        foreach (var waiting in _writes.Waiting)
        {
            if (waiting is AppendEvent a)
            {
                events.Add(a.Event);
            }
            else if (waiting is EraseAll)
            {
                events.Clear();
            }
            else if (waiting is EraseSeenWrite eraseSeen)
            {
                events.RemoveAll(e => JournalEvent.Seen(e, eraseSeen.Seen));
            }
            else if (waiting is PlaceWrite place)
            {
                place.Placement.Apply(events);
            }
        }

        return events;
    }

    // A commit refused because the file is damaged: the rebuild of the figures, which reads every row,
    // is what meets the damage (appending reads nothing below the last page), so it is left out, to be
    // tried again without it; the file is left for the next start to salvage. Returns how many rebuilds
    // were left out.
    private int LeaveDamageForNextStart()
    {
        _file.NoteDamaged();
        var rebuilds = _writes.Waiting.Count(w => w is RebuildSummary);
        _writes.RemoveWhere(w => w is RebuildSummary);
        lock (_gate)
        {
            _uncommitted -= rebuilds;
            if (_damage is null)
            {
                _damage = "The history file is damaged; it will be repaired, keeping what can be read, the next time Lexiquill starts.";
                _warnings.WriteLine(OneLine.Escape($"Journal: {Path} is damaged ({_writes.Fault?.Reason}); it will be moved aside and its valid rows kept at the next start."));
            }
        }

        return rebuilds;
    }

    // Counts a commit (or a refusal) for the waiters, and says once when saving stops and starts again.
    private void Settle(int committed, StoreFault? fault)
    {
        lock (_gate)
        {
            _uncommitted -= committed;
            _commits += committed > 0 ? 1 : 0;
            _refusedSince = fault is null ? null : _refusedSince ?? _clock.GetTimestamp();
            if (fault is { } f && _problem is null && (!f.IsTransient || _clock.GetElapsedTime(_refusedSince!.Value) > LockPatience))
            {
                _problem = $"History is not being saved: {f.Reason}; retrying";
                _warnings.WriteLine(OneLine.Escape($"Journal: {_problem}"));
            }
            else if (fault is null && _problem is not null)
            {
                _problem = null;
                _warnings.WriteLine("Journal: history is being saved again.");
            }

            Monitor.PulseAll(_gate);
        }
    }
}
