using Lexiquill.Engine.Services;
using Lexiquill.Engine.Storage;
using Lexiquill.Quiz;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Learning;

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

    // How long a read from a terminal waits for a game's lock before it gives up.
    private const int ReadPatienceSeconds = 2;

    private static readonly TimeSpan RetryWait = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan DrainAtClose = TimeSpan.FromSeconds(3);

    private readonly StoreFile _file;
    private readonly TimeProvider _clock;
    private readonly TextWriter _warnings;
    private readonly PendingWrites _writes;
    private readonly StoreStatement _insert;
    private readonly StoreStatement _erase;
    private readonly StoreStatement _keepSetting;
    private readonly Dictionary<string, long> _settings;
    private readonly Thread _writer;

    // Guards what the main thread hands over (incoming, the count not yet committed, the problem, the
    // stop flag); waited on for new work and for commits.
    private readonly object _gate = new();

    // Held for each commit and each read of the file, so a read sees every event once: on disk or queued.
    private readonly object _commitGate = new();

    private readonly List<IStoreWrite> _incoming = [];

    // Told of each write as the writer takes it; only the writer thread reads or changes this list.
    private readonly List<IJournalFollower> _followers = [];
    private int _uncommitted;
    private string? _problem;
    private string? _damage;
    private long? _refusedSince;
    private bool _stopping;
    private bool _disposed;

    private SqliteJournal(StoreFile file, TimeProvider clock, TextWriter warnings)
    {
        _file = file;
        _clock = clock;
        _warnings = warnings;
        _file.SetBusyTimeout(BusyTimeoutMs);
        _writes = new PendingWrites(file);
        _insert = file.Prepare("INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8)");
        _erase = file.Prepare("DELETE FROM events");
        _keepSetting = file.Prepare("INSERT INTO settings(key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        _settings = JournalSchema.ReadSettings(file.Connection);
        // A summary that does not match the events (just made by the migration, or by another word
        // list or model) is rebuilt by the writer, before anything appended now.
        if (JournalSummary.State(file.Connection, WordList.Entries) is null)
        {
            _writes.Add(new RebuildSummary());
            _uncommitted++;
        }

        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "journal writer" };
        _writer.Start();
    }

    /// <summary>The full path of the journal's file.</summary>
    public string Path => _file.Path;

    /// <inheritdoc/>
    public string? Problem
    {
        get
        {
            lock (_gate)
            {
                return _problem ?? _damage;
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
    internal static SqliteJournal Over(StoreFile file, TimeProvider clock, TextWriter warnings)
    {
        var version = JournalSchema.Version(file.Connection);
        if (version > JournalSchema.Current)
        {
            file.Dispose();
            throw new JournalTooNewException(version, JournalSchema.Current);
        }

        return new SqliteJournal(file, clock, warnings == TextWriter.Null ? warnings : TextWriter.Synchronized(warnings));
    }

    /// <summary>
    /// Every event of the file at <paramref name="path"/>, oldest first, read without changing it: for
    /// the statistics printed from a terminal, while a game may be running. Where no game has the file
    /// open (none holds the instance lock) and it was closed cleanly (no WAL left), it is read as an
    /// immutable file: SQLite then makes no <c>-wal</c> or <c>-shm</c> beside it and takes no lock, so a
    /// read-only folder serves too. While a game has it open, it is read as a reader beside the game,
    /// waiting at most a moment for a lock.
    /// </summary>
    public static IReadOnlyList<JournalEvent> ReadFile(string path) => ReadFile(path, JournalSchema.ReadEvents) ?? [];

    /// <summary>
    /// Folds the file at <paramref name="path"/> into <paramref name="digest"/> as <see cref="ReadFile(string)"/>
    /// reads it, without changing it: from its summary when that matches its events, else from the
    /// events. Any version the game has written is read.
    /// </summary>
    public static void ReadFile(string path, JournalDigest digest)
    {
        ArgumentNullException.ThrowIfNull(digest);
        ReadFile(path, connection =>
        {
            // One read transaction: the summary and the events it is checked against are of one moment.
            using (var begin = connection.CreateCommand())
            {
                begin.CommandText = "BEGIN";
                begin.ExecuteNonQuery();
            }

            if (!JournalSummary.TryLoad(connection, digest))
            {
                digest.Clear();
                JournalSchema.FoldEvents(connection, digest);
            }

            return digest;
        });
    }

    // What read makes of the file opened read-only; null for an empty or missing one; throws for a newer or foreign file.
    private static T? ReadFile<T>(string path, Func<SqliteConnection, T> read)
        where T : class
    {
        // Held for the read: a game starting meanwhile waits for it (a moment) rather than writing under it.
        using var handle = PlainFiles.OpenToRead(path);
        switch (JournalSchema.HeaderVersion(handle))
        {
            case null:
                throw new IOException("it is not a SQLite database");
            case 0:
                return null;
            case int version when version > JournalSchema.Current:
                throw new JournalTooNewException(version, JournalSchema.Current);
        }

        var full = System.IO.Path.GetFullPath(path);
        var noGame = PlainFiles.TryLockAlone(handle);
        var immutable = noGame && IsEmptyOrMissing(full + "-wal") && IsEmptyOrMissing(full + "-journal");
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(full).AbsoluteUri + "?immutable=1" : full,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = ReadPatienceSeconds,
        }.ToString());
        connection.Open();
        return read(connection);
    }

    private static bool IsEmptyOrMissing(string path) => new FileInfo(path) is var info && (!info.Exists || info.Length == 0);

    /// <inheritdoc/>
    public void Append(JournalEvent entry) => Enqueue(new AppendEvent(this, entry));

    /// <inheritdoc/>
    public void Erase() => Enqueue(new EraseAll(this));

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
    public void KeepSetting(string key, long value)
    {
        lock (_settings)
        {
            _settings[key] = value;
        }

        Enqueue(new KeepSettingWrite(this, key, value));
    }

    /// <inheritdoc/>
    public IReadOnlyList<JournalEvent> ReadAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        List<JournalEvent> events;
        List<IStoreWrite> queued;
        lock (_commitGate)
        {
            events = JournalSchema.ReadEvents(_file.Connection);
            queued = [.. _writes.Waiting];
            lock (_gate)
            {
                queued.AddRange(_incoming);
            }
        }

        foreach (var write in queued)
        {
            if (write is AppendEvent append)
            {
                events.Add(append.Event);
            }
            else if (write is EraseAll)
            {
                events.Clear();
            }
        }

        return events;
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

                Monitor.Wait(_gate, left);
            }

            return true;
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
            _insert.Dispose();
            _erase.Dispose();
            _keepSetting.Dispose();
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
        while (true)
        {
            lock (_gate)
            {
                if (_incoming.Count == 0 && !_stopping)
                {
                    // Nothing new: after a refusal try again soon; after a commit tidy the WAL once idle.
                    var waiting = _writes.Count > 0;
                    var woken = waiting || dirty ? Monitor.Wait(_gate, waiting ? RetryWait : IdleWait) : Monitor.Wait(_gate);
                    if (!woken && !waiting && dirty && _incoming.Count == 0)
                    {
                        lock (_commitGate)
                        {
                            dirty = !_file.TryCheckpoint();
                        }

                        continue;
                    }
                }

                if (_stopping)
                {
                    stopBy ??= _clock.GetTimestamp();
                }
            }

            lock (_commitGate)
            {
                int taken;
                List<IStoreWrite> batch;
                lock (_gate)
                {
                    batch = [.. _incoming];
                    _incoming.Clear();
                }

                taken = batch.Count;
                foreach (var write in batch)
                {
                    Take(write);
                }

                var waiting = _writes.Count;
                if (waiting > 0)
                {
                    var committed = _writes.TryCommit(_clock.GetTimestamp() / (double)_clock.TimestampFrequency);
                    dirty |= committed;
                    Settle(committed ? waiting : 0, _writes.Fault);
                }
                else if (taken == 0 && stopBy is not null)
                {
                    return;
                }
            }

            if (stopBy is { } since && (_writes.Count == 0 || _clock.GetElapsedTime(since) > DrainAtClose))
            {
                return;
            }
        }
    }

    // Hands a write to the queue of those to commit and tells the followers of it, in order. A new
    // follower is told everything so far: the file's rows and what is still waiting to be committed.
    private void Take(IStoreWrite write)
    {
        switch (write)
        {
            case Following following:
                var digest = following.Follower.NewDigest();
                try
                {
                    if (!JournalSummary.TryLoad(_file.Connection, digest))
                    {
                        JournalSchema.FoldEvents(_file.Connection, digest);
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
                    else if (waiting is EraseAll)
                    {
                        digest.Clear();
                    }
                }

                following.Follower.Reload(digest);
                _followers.Add(following.Follower);
                return;
            case AppendEvent append:
                _followers.ForEach(f => f.Appended(append.Event));
                break;
            case EraseAll:
                _followers.ForEach(f => f.Erased());
                break;
        }

        _writes.Add(write);
    }

    // Counts a commit (or a refusal) for the waiters, and says once when saving stops and starts again.
    private void Settle(int committed, StoreFault? fault)
    {
        lock (_gate)
        {
            _uncommitted -= committed;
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

    /// <summary>One event to append.</summary>
    private sealed class AppendEvent(SqliteJournal journal, JournalEvent e) : IStoreWrite
    {
        public JournalEvent Event => e;

        public void Apply(StoreFile file)
        {
            journal._insert
                .Bind(1, JournalSchema.Stamp(e.At)).Bind(2, (int)e.Kind).Bind(3, e.Entry).Bind(4, e.Answer).Bind(5, e.Chosen)
                .Bind(6, e.Right ? 1 : 0).BindValue(7, double.IsFinite(e.Seconds) ? e.Seconds : 0.0).Bind(8, (int)e.Round)
                .Run();
            JournalSummary.Append(file.Connection, WordList.Entries, SQLitePCL.raw.sqlite3_last_insert_rowid(file.Connection.Handle!), e);
        }
    }

    /// <summary>A follower to tell of everything so far and then of each write; nothing to commit.</summary>
    private sealed class Following(IJournalFollower follower) : IStoreWrite
    {
        public IJournalFollower Follower => follower;

        public void Apply(StoreFile file)
        {
        }
    }

    /// <summary>The summary made afresh from the events.</summary>
    private sealed class RebuildSummary : IStoreWrite
    {
        public void Apply(StoreFile file) => JournalSummary.Rebuild(file.Connection, WordList.Entries);
    }

    /// <summary>One setting kept.</summary>
    private sealed class KeepSettingWrite(SqliteJournal journal, string key, long value) : IStoreWrite
    {
        public void Apply(StoreFile file) => journal._keepSetting.Bind(1, key).Bind(2, value).Run();
    }

    /// <summary>Every event removed.</summary>
    private sealed class EraseAll(SqliteJournal journal) : IStoreWrite
    {
        public void Apply(StoreFile file)
        {
            journal._erase.Run();
            JournalSummary.Erase(file.Connection, WordList.Entries);
        }
    }
}
