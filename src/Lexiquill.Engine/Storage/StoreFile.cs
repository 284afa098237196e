using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lexiquill.Engine.Storage;

/// <summary>
/// An open store file: one SQLite connection in WAL mode with full sync, the instance lock that tells
/// other instances it is in use, and the care that keeps the WAL small (a low size limit, a checkpoint
/// once writes pause, truncated on a clean close). Made by <see cref="StoreFileOpener"/>.
/// </summary>
public sealed class StoreFile : IDisposable
{
    private const int NoCheckpointOnClose = 1006;

    private readonly InstanceLock _lock;
    private readonly StoreStatement _dataVersion;
    private readonly double _idleSeconds;
    private readonly Lock _checkGate = new();
    private SqliteConnection? _checking;
    private Task? _check;
    private volatile bool _keepWalAtClose;
    private double? _lastWrite;
    private volatile bool _disposed;

    internal StoreFile(SqliteConnection connection, InstanceLock instanceLock, StoreFileOptions options)
    {
        Connection = connection;
        _lock = instanceLock;
        _idleSeconds = options.IdleSeconds;
        _dataVersion = Prepare("PRAGMA data_version");
        SetBusyTimeout(options.BusyTimeoutMilliseconds);
    }

    /// <summary>The full path of the database file.</summary>
    public string Path => Connection.DataSource;

    /// <summary>
    /// The open connection, for work off the main thread. Its commands retry a lock in the data
    /// provider's own loop for whole seconds: on the main thread use <see cref="Prepare"/> instead.
    /// </summary>
    public SqliteConnection Connection { get; }

    private sqlite3 Db => Connection.Handle!;

    /// <summary>
    /// True when the file opened without its whole check (it was closed cleanly and is large): call
    /// <see cref="CheckInBackground"/> once start-up is over.
    /// </summary>
    public bool WholeCheckDeferred { get; internal init; }

    /// <summary>
    /// Where the whole check was deferred, runs it on a worker over a read-only connection of its own,
    /// and returns at once. When it finds damage it calls <paramref name="damaged"/> (on the worker) with
    /// what is wrong, in one line, and the file is then closed without copying its WAL into it: the WAL
    /// left beside it makes the next opening check it whole, and move it aside with its valid rows. A
    /// check that could not be finished for a fault of the file does the same, without the call. Does
    /// nothing when the check was made while opening, or has been started before.
    /// </summary>
    public void CheckInBackground(Action<string> damaged)
    {
        ArgumentNullException.ThrowIfNull(damaged);
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_checkGate)
        {
            if (WholeCheckDeferred && _check is null)
            {
                _check = Task.Run(() => CheckWhole(damaged));
            }
        }
    }

    private void CheckWhole(Action<string> damaged)
    {
        string? damage;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            lock (_checkGate)
            {
                if (_disposed)
                {
                    return;
                }

                _checking = connection;
            }

            try
            {
                damage = StoreFileOpener.IntegrityProblem(connection);
            }
            finally
            {
                lock (_checkGate)
                {
                    _checking = null;
                }
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_INTERRUPT)
        {
            // Closing the file stopped the check: nothing is known, and the next start checks in the background again.
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
        {
            damage = StoreFileOpener.FirstLine(e.Message);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            _keepWalAtClose = true;
            return;
        }

        if (damage is not null)
        {
            _keepWalAtClose = true;
            damaged(damage);
        }
    }

    /// <summary>
    /// Notes that the file turned out damaged while in use (a write that had to read a damaged page):
    /// it is then closed without copying its WAL into it, and the next opening checks it whole and sets
    /// it aside with its valid rows.
    /// </summary>
    public void NoteDamaged() => _keepWalAtClose = true;

    /// <summary>Prepares a statement that waits for another program's lock no longer than the busy timeout.</summary>
    public StoreStatement Prepare(string sql)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new StoreStatement(Db, sql);
    }

    /// <summary>Runs <paramref name="sql"/> (one or more statements, no parameters). Throws <see cref="SqliteException"/> on a refusal.</summary>
    public void Execute(string sql)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var rc = raw.sqlite3_exec(Db, sql);
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, Db);
        }
    }

    /// <summary>How long a statement waits for another program's lock before it is refused.</summary>
    public void SetBusyTimeout(int milliseconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        raw.sqlite3_busy_timeout(Db, milliseconds);
    }

    /// <summary>
    /// A number that changes whenever another connection commits a change to the file; reading it
    /// allocates nothing, so it can be looked at every frame.
    /// </summary>
    public long DataVersion()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            return _dataVersion.Step() ? _dataVersion.Int64(0) : 0;
        }
        finally
        {
            _dataVersion.Reset();
        }
    }

    /// <summary>Notes that a write was committed at <paramref name="now"/> (seconds of the caller's clock).</summary>
    public void NoteWrite(double now) => _lastWrite = now;

    /// <summary>
    /// Once no write has come for a moment (by the caller's clock), copies the WAL into the database and
    /// empties it, so it never grows past a few pages. Another program reading the file only defers it.
    /// </summary>
    public void TidyIfIdle(double now)
    {
        if (_lastWrite is { } last && now - last >= _idleSeconds)
        {
            _lastWrite = null;
            TryCheckpoint();
        }
    }

    /// <summary>Empties the WAL into the database when no reader stands in the way; true when it did.</summary>
    public bool TryCheckpoint()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var rc = raw.sqlite3_wal_checkpoint_v2(Db, null, raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
        return rc == raw.SQLITE_OK;
    }

    /// <summary>Empties the WAL where it can, closes the connection, and then lets go of the instance lock.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Task? check;
        lock (_checkGate)
        {
            _disposed = true;
            check = _check;
            if (_checking?.Handle is { } checking)
            {
                raw.sqlite3_interrupt(checking);
            }
        }

        check?.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Wait();
        if (_keepWalAtClose)
        {
            // Damage found while the file was open: the WAL stays as it is, for the next opening to check.
            raw.sqlite3_db_config(Db, NoCheckpointOnClose, 1, out _);
        }
        else
        {
            // A clean close leaves at most an empty WAL, even while another instance keeps the file open.
            raw.sqlite3_wal_checkpoint_v2(Db, null, raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
        }

        _dataVersion.Dispose();
        Connection.Dispose();
        _lock.Dispose();
    }
}
