
using Lexiquill.Engine.Time;
namespace Lexiquill.Engine.Storage;

/// <summary>
/// The one way a store waits for its file: while the file cannot be used (a refusal that may pass, see
/// <see cref="StoreOpeningPolicy.MayPass"/>), or while a damaged file is being set aside and salvaged,
/// every change is kept here in order and a thread of its own opens the file: at once for a salvage,
/// then after each refusal again, soon after a lock and every few seconds after any other. Once the
/// file's store is open, the kept changes are applied to it in order under <see cref="Gate"/>, and from
/// then on the owner hands every change straight to it.
/// </summary>
/// <remarks>
/// The owner (the waiting preference store, the waiting journal) serves reads from its own copy until
/// the file opens, and takes <see cref="Gate"/> around each change, so that no change can fall between
/// the kept ones being applied and the file's store being handed over.
/// </remarks>
/// <typeparam name="T">The file's store.</typeparam>
public sealed class WaitingStore<T> : IDisposable
    where T : class, IDisposable
{
    private static readonly TimeSpan LockGap = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan OtherGap = TimeSpan.FromSeconds(PendingWrites.RetrySeconds);

    private readonly Func<(T? Store, StoreFault? Fault)> _tryOpen;
    private readonly List<Action<T>> _kept = [];
    private readonly Thread _opener;
    private readonly Action<T>? _adopted;
    private readonly TimeProvider _clock;
    private StoreFault? _fault;
    private T? _opened;
    private bool _stopping;
    private bool _done;

    /// <summary>
    /// Starts waiting. With a <paramref name="fault"/> (the first try's refusal) the file is tried again
    /// after the gap its kind calls for; with none (a damaged file to salvage) it is opened at once.
    /// </summary>
    /// <param name="fault">Why the file refused at the first try; null when no try has been made yet.</param>
    /// <param name="tryOpen">One try at the file: its store, or null and why it refused.</param>
    /// <param name="adopted">Called under the gate once the kept changes are in the file's store, before it is handed over.</param>
    /// <param name="name">The opener thread's name.</param>
    /// <param name="clock">Paces the tries and the waits for the file; the system's by default.</param>
    public WaitingStore(StoreFault? fault, Func<(T? Store, StoreFault? Fault)> tryOpen, Action<T>? adopted = null, string name = "store opener",
        TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        ArgumentNullException.ThrowIfNull(tryOpen);
        _fault = fault;
        _tryOpen = tryOpen;
        _adopted = adopted;
        _opener = new Thread(OpenLoop) { IsBackground = true, Name = name };
        _opener.Start();
    }

    /// <summary>Taken around every change of the owner and every read of its own copy that must match what is kept.</summary>
    public object Gate { get; } = new();

    /// <summary>The file's store once it has opened (and taken the kept changes); null until then.</summary>
    public T? Opened
    {
        get
        {
            lock (Gate)
            {
                return _opened;
            }
        }
    }

    /// <summary>Why the file refused at the last try; null while the first try (a salvage) is under way, or once it opened.</summary>
    public StoreFault? Fault
    {
        get
        {
            lock (Gate)
            {
                return _opened is null ? _fault : null;
            }
        }
    }

    /// <summary>True once trying has ended without the file opening: it refused for a reason that will not pass.</summary>
    public bool GaveUp
    {
        get
        {
            lock (Gate)
            {
                return _done && _opened is null && !_stopping;
            }
        }
    }

    /// <summary>True while the first try is under way and has not been refused: a damaged file being set aside and salvaged.</summary>
    public bool Salvaging
    {
        get
        {
            lock (Gate)
            {
                return _opened is null && _fault is null && !_done;
            }
        }
    }

    /// <summary>How many changes are kept for the file.</summary>
    public int Kept
    {
        get
        {
            lock (Gate)
            {
                return _kept.Count;
            }
        }
    }

    /// <summary>
    /// Hands <paramref name="change"/> to the file's store where it is open; otherwise runs
    /// <paramref name="meanwhile"/> (the owner's own copy) and keeps the change for the file. Under the gate.
    /// </summary>
    public void Change(Action<T> change, Action? meanwhile = null)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (Gate)
        {
            if (_opened is { } opened)
            {
                change(opened);
                return;
            }

            meanwhile?.Invoke();
            _kept.Add(change);
        }
    }

    /// <summary>Forgets the kept changes that a later one makes moot (everything deleted, say). Under the gate.</summary>
    public void Forget()
    {
        lock (Gate)
        {
            _kept.Clear();
        }
    }

    /// <summary>
    /// Waits for the file's store: at most <paramref name="timeout"/> while the file refuses, and for as long
    /// as it takes while a salvage is under way (a salvage always ends). Null when it did not open in time.
    /// </summary>
    public T? WaitForOpened(TimeSpan timeout)
    {
        var deadline = _clock.DeadlineAfter(timeout);
        lock (Gate)
        {
            while (_opened is null && !_stopping && !_done)
            {
                if (_fault is null)
                {
                    Monitor.Wait(Gate);
                    continue;
                }

                var left = _clock.Left(deadline);
                if (left <= TimeSpan.Zero)
                {
                    break;
                }

                _clock.Wait(Gate, left);
            }

            return _opened;
        }
    }

    /// <summary>Stops trying; what never reached the file is lost, and the file's store, where one opened, is closed.</summary>
    public void Dispose()
    {
        T? opened;
        lock (Gate)
        {
            _stopping = true;
            Monitor.PulseAll(Gate);
            opened = _opened;
        }

        // A salvage under way is let finish, so the files are never left as a kill would leave them.
        _opener.Join(Salvaging ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(3));
        lock (Gate)
        {
            opened ??= _opened;
        }

        opened?.Dispose();
    }

    private void OpenLoop()
    {
        while (true)
        {
            lock (Gate)
            {
                if (_fault is { } fault && !_stopping)
                {
                    _clock.Wait(Gate, fault.IsTransient ? LockGap : OtherGap);
                }

                if (_stopping)
                {
                    _done = true;
                    Monitor.PulseAll(Gate);
                    return;
                }
            }

            var (store, refused) = _tryOpen();
            lock (Gate)
            {
                if (store is null)
                {
                    _fault = refused ?? _fault ?? StoreFault.Of(StoreFaultKind.Unusable, "it cannot be opened");
                    Monitor.PulseAll(Gate);
                    if (!StoreOpeningPolicy.MayPass(_fault.Value))
                    {
                        // A refusal that will not pass by itself (a salvage that found the place unusable): trying ends.
                        _done = true;
                        return;
                    }

                    continue;
                }

                if (_stopping)
                {
                    store.Dispose();
                    _done = true;
                    Monitor.PulseAll(Gate);
                    return;
                }

                // In order, under the gate, so that nothing changed meanwhile can overtake what was kept.
                foreach (var change in _kept)
                {
                    change(store);
                }

                _kept.Clear();
                _adopted?.Invoke(store);
                _opened = store;
                _done = true;
                Monitor.PulseAll(Gate);
                return;
            }
        }
    }
}
