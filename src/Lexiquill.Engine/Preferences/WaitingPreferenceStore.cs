using Lexiquill.Engine.Storage;

namespace Lexiquill.Engine.Preferences;

/// <summary>
/// The preference store of a run whose store file was locked by another program at the start. Until
/// the file opens, values are served from memory and every change is kept in order; the status says
/// that progress is not being saved, and why. Opening is tried again off the main thread (a lock
/// usually lets go soon); once the file opens, the kept changes are written over what it holds, in
/// order, and from then on the file's store serves every call.
/// </summary>
public sealed class WaitingPreferenceStore : IPreferenceStore
{
    private const double RetrySeconds = 0.25;

    private readonly Func<IPreferenceStore?> _tryOpen;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly List<Action<IPreferenceStore>> _waiting = [];
    private readonly StoreFault _fault;
    private IPreferenceStore? _opened;
    private Task<IPreferenceStore?>? _trying;
    private double _lastTry = double.NegativeInfinity;
    private bool _disposed;

    /// <summary>A store that keeps every change until <paramref name="tryOpen"/> (run off the main thread) gives the file's store; null from it means still refused.</summary>
    public WaitingPreferenceStore(StoreFault fault, Func<IPreferenceStore?> tryOpen)
    {
        _fault = fault;
        _tryOpen = tryOpen;
    }

    /// <summary>The file's store once it has opened; null until then.</summary>
    public IPreferenceStore? Opened => _opened;

    /// <inheritdoc/>
    public PreferenceStoreStatus Status => _opened?.Status ?? new PreferenceStoreStatus { Pending = _waiting.Count, Refused = _fault };

    /// <inheritdoc/>
    public int GetInt(string key) => _opened?.GetInt(key) ?? _values.GetValueOrDefault(key);

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        if (_opened is { } opened)
        {
            opened.SetInt(key, value);
            return;
        }

        _values[key] = value;
        _waiting.Add(s => s.SetInt(key, value));
    }

    /// <inheritdoc/>
    public void Delete(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        if (_opened is { } opened)
        {
            opened.Delete(key);
            return;
        }

        _values.Remove(key);
        _waiting.Add(s => s.Delete(key));
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_opened is { } opened)
        {
            opened.DeleteAll();
            return;
        }

        _values.Clear();
        _waiting.Clear();
        _waiting.Add(s => s.DeleteAll());
    }

    /// <inheritdoc/>
    public void Refresh(double now)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_opened is { } opened)
        {
            opened.Refresh(now);
            return;
        }

        if (_trying is { IsCompleted: true } done)
        {
            _trying = null;
            if (done.IsCompletedSuccessfully && done.Result is { } store)
            {
                Adopt(store);
                store.Refresh(now);
                return;
            }
        }

        if (_trying is null && (now - _lastTry >= RetrySeconds || now < _lastTry))
        {
            _lastTry = now;
            _trying = Task.Run(_tryOpen);
        }
    }

    /// <inheritdoc/>
    public bool TryWritePending()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_opened is null && _trying is { } trying)
        {
            // At the end of a run, or a move that waits for its writes: a try already under way is worth a moment.
            trying.Wait(TimeSpan.FromMilliseconds(20));
            Refresh(_lastTry);
        }

        return _opened?.TryWritePending() ?? false;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _opened?.Dispose();
        if (_trying is { } trying)
        {
            // A store that opens after the run has ended is closed unused.
            trying.ContinueWith(t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
    }

    private void Adopt(IPreferenceStore store)
    {
        foreach (var change in _waiting)
        {
            change(store);
        }

        _waiting.Clear();
        _values.Clear();
        _opened = store;
    }
}
