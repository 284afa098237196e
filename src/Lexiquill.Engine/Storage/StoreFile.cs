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
    private readonly InstanceLock _lock;
    private readonly StoreStatement _dataVersion;
    private readonly double _idleSeconds;
    private double? _lastWrite;
    private bool _disposed;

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

        // A clean close leaves at most an empty WAL, even while another instance keeps the file open.
        TryCheckpoint();
        _disposed = true;
        _dataVersion.Dispose();
        Connection.Dispose();
        _lock.Dispose();
    }
}
