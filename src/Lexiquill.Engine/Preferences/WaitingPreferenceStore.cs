using Lexiquill.Engine.Storage;

namespace Lexiquill.Engine.Preferences;

/// <summary>
/// The preference store of a run whose store file refused at the start for a reason that may pass
/// (another program's lock, a full disk). Until the file opens, values are served from memory and every
/// change is kept in order; the status says that progress is not being saved, and why. The stores' one
/// waiting mechanism (<see cref="WaitingStore{T}"/>) tries the file again off the main thread; once it
/// opens, the kept changes are written over what it holds, in order, and from then on the file's store
/// serves every call.
/// </summary>
public sealed class WaitingPreferenceStore : IPreferenceStore
{
    private readonly WaitingStore<IPreferenceStore> _waiter;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly StoreFault _fault;
    private bool _disposed;

    /// <summary>A store that keeps every change until <paramref name="tryOpen"/> (run off the main thread, paced by <paramref name="clock"/>) gives the file's store, or null and why it still refuses.</summary>
    public WaitingPreferenceStore(StoreFault fault, Func<(IPreferenceStore? Store, StoreFault? Fault)> tryOpen, TimeProvider? clock = null)
    {
        _fault = fault;
        _waiter = new WaitingStore<IPreferenceStore>(fault, tryOpen, name: "preference store opener", clock: clock);
    }

    /// <summary>The file's store once it has opened; null until then.</summary>
    public IPreferenceStore? Opened => _waiter.Opened;

    /// <inheritdoc/>
    public PreferenceStoreStatus Status => Opened?.Status ?? new PreferenceStoreStatus { Pending = _waiter.Kept, Refused = _waiter.Fault ?? _fault };

    /// <inheritdoc/>
    public int GetInt(string key)
    {
        lock (_waiter.Gate)
        {
            return Opened?.GetInt(key) ?? _values.GetValueOrDefault(key);
        }
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        _waiter.Change(s => s.SetInt(key, value), () => _values[key] = value);
    }

    /// <inheritdoc/>
    public void Delete(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        _waiter.Change(s => s.Delete(key), () => _values.Remove(key));
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_waiter.Gate)
        {
            if (Opened is null)
            {
                // Everything kept before is moot: only the deletion goes to the file.
                _waiter.Forget();
            }

            _waiter.Change(s => s.DeleteAll(), _values.Clear);
        }
    }

    /// <inheritdoc/>
    public void Refresh(double now)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Opened?.Refresh(now);
    }

    /// <inheritdoc/>
    public bool TryWritePending()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        // At the end of a run, or a move that waits for its writes: a try under way is worth a moment.
        return _waiter.WaitForOpened(TimeSpan.FromMilliseconds(20))?.TryWritePending() ?? false;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _waiter.Dispose();
    }
}
