using Lexiquill.Engine.Storage;
using SQLitePCL;

namespace Lexiquill.Engine.Preferences;

/// <summary>
/// The preference store on disk: one SQLite file, one row per key. Reads are served from an in-memory copy;
/// every write is committed (WAL journal, full sync) before the call returns (inside <see cref="Together"/>, when it
/// returns, all in one transaction), or, where the file refuses it,
/// kept and retried (<see cref="PendingWrites"/>) while the copy already holds it. Several instances, in one
/// process or several, may share the file: <see cref="Refresh"/> picks up what the others wrote.
/// </summary>
/// <remarks>Open it through <see cref="PreferenceStoreOpener"/>, which handles a damaged or unusable file.</remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The name of the store's file in its folder.</summary>
    public const string FileName = "prefs.db";

    private readonly StoreFile _file;
    private readonly PendingWrites _pending;
    private readonly StoreStatement _upsert;
    private readonly StoreStatement _delete;
    private readonly StoreStatement _deleteAll;
    private readonly StoreStatement _selectAll;
    private readonly string? _note;
    private Dictionary<string, int> _values;
    private long _seenDataVersion;
    private double _now;
    private bool _disposed;

    // Inside Together: changes wait for its end, to be committed in one transaction.
    private int _together;

    internal SqlitePreferenceStore(StoreFile file, string? note)
    {
        _file = file;
        _note = note;
        _pending = new PendingWrites(file);
        _upsert = file.Prepare(
            "INSERT INTO prefs(key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        _delete = file.Prepare("DELETE FROM prefs WHERE key = ?1");
        _deleteAll = file.Prepare("DELETE FROM prefs");
        _selectAll = file.Prepare("SELECT key, value FROM prefs");

        // Note the version before reading the rows: a change that lands in between is then reloaded by
        // the next Refresh instead of being missed.
        _seenDataVersion = file.DataVersion();
        _values = ReadRows(new Dictionary<string, int>(StringComparer.Ordinal));
    }

    /// <summary>The full path of the store's file.</summary>
    public string Path => _file.Path;

    /// <inheritdoc/>
    public PreferenceStoreStatus Status => new()
    {
        Pending = _pending.Count,
        Refused = _pending.Count > 0 ? _pending.Fault : null,
        Note = _note,
    };

    /// <summary>
    /// Opens the store file at <paramref name="path"/>, creating it when missing, after checking it. Throws
    /// <see cref="PreferenceStoreDamagedException"/> when the file holds anything but a well-formed
    /// preference store (the file is then left as found), and <see cref="IOException"/> when the file
    /// cannot be used. For tests and tools; the game opens its store through <see cref="PreferenceStoreOpener"/>.
    /// </summary>
    public static SqlitePreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        var opening = StoreFileOpener.Open(new StoreFileOptions(
            System.IO.Path.GetDirectoryName(full)!, System.IO.Path.GetFileName(full), new PreferenceSchema(null))
        {
            MoveDamagedAside = false,
        });
        return opening.Kind switch
        {
            StoreOpeningKind.Opened => new SqlitePreferenceStore(opening.File!, note: null),
            StoreOpeningKind.DamagedLeftAlone => throw new PreferenceStoreDamagedException(opening.Damage!),
            _ => throw new IOException($"cannot use {opening.Path}: {opening.Fault?.Reason}"),
        };
    }

    /// <inheritdoc/>
    public int GetInt(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetValueOrDefault(key);
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);

        // Always written, even when the copy in memory already holds the value: another instance may have
        // emptied the store since the last Refresh.
        _values[key] = value;
        _pending.RemoveWhere(w => w is SetRow set && string.Equals(set.Key, key, StringComparison.Ordinal));
        _pending.Add(new SetRow(this, key, value));
        Commit();
    }

    /// <inheritdoc/>
    public void Delete(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);

        // Written even when the copy in memory holds no value, as a write is: another instance may have set it.
        _values.Remove(key);
        _pending.RemoveWhere(w => w is SetRow set && string.Equals(set.Key, key, StringComparison.Ordinal));
        _pending.Add(new DeleteRow(this, key));
        Commit();
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        // One statement, so one transaction: another instance sees all keys or none. Whatever waited
        // before it is deleted by it anyway.
        _values.Clear();
        _pending.RemoveWhere(_ => true);
        _pending.Add(new DeleteAllRows(this));
        Commit();
    }

    /// <summary>
    /// Retries refused writes when due; reloads the copy in memory when another connection committed a
    /// change since the last look (the writes still waiting laid over it); empties the WAL once writes
    /// pause. Costs one cheap version check (no allocation) when nothing changed.
    /// </summary>
    public void Refresh(double now)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _now = now;
        _pending.RetryIfDue(now);

        var version = _file.DataVersion();
        if (version != _seenDataVersion)
        {
            _seenDataVersion = version;
            var values = ReadRows(new Dictionary<string, int>(_values.Count, StringComparer.Ordinal));
            _values = _pending.Count == 0 ? values : Overlay(values);
        }

        _file.TidyIfIdle(now);
    }

    /// <inheritdoc/>
    public void Together(Action writes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(writes);
        _together++;
        try
        {
            writes();
        }
        finally
        {
            _together--;
            Commit();
        }
    }

    /// <inheritdoc/>
    public bool TryWritePending()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _pending.TryCommit(_now);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _selectAll.Dispose();
        _file.Dispose();
    }

    private void Commit()
    {
        if (_together == 0)
        {
            _pending.TryCommit(_now);
        }
    }

    // A row that the opening check would reject (written by something else since) reads as absent.
    private Dictionary<string, int> ReadRows(Dictionary<string, int> into)
    {
        try
        {
            while (_selectAll.Step())
            {
                if (_selectAll.TypeOf(0) == raw.SQLITE_TEXT && _selectAll.TypeOf(1) == raw.SQLITE_INTEGER &&
                    _selectAll.Int64(1) is >= int.MinValue and <= int.MaxValue and var value)
                {
                    into[_selectAll.Text(0)] = (int)value;
                }
            }
        }
        finally
        {
            _selectAll.Reset();
        }

        return into;
    }

    private Dictionary<string, int> Overlay(Dictionary<string, int> stored)
    {
        foreach (var write in _pending.Waiting)
        {
            switch (write)
            {
                case SetRow set:
                    stored[set.Key] = set.Value;
                    break;
                case DeleteRow delete:
                    stored.Remove(delete.Key);
                    break;
                case DeleteAllRows:
                    stored.Clear();
                    break;
            }
        }

        return stored;
    }

    private sealed record SetRow(SqlitePreferenceStore Store, string Key, int Value) : IStoreWrite
    {
        public void Apply(StoreFile file) => Store._upsert.Bind(1, Key).Bind(2, Value).Run();
    }

    private sealed record DeleteRow(SqlitePreferenceStore Store, string Key) : IStoreWrite
    {
        public void Apply(StoreFile file) => Store._delete.Bind(1, Key).Run();
    }

    private sealed record DeleteAllRows(SqlitePreferenceStore Store) : IStoreWrite
    {
        public void Apply(StoreFile file) => Store._deleteAll.Run();
    }
}
