using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;

namespace Lexiquill.Sync;

/// <summary>
/// Keeps a running game in step with its sync folder, off the main thread: reads the folder at start and
/// every few seconds, writes this installation's records to its log as they come, and has the solved
/// marks set in the world's next frame (the store is the main thread's). Its interval is read on the
/// synchroniser's clock.
/// </summary>
internal sealed class SyncPoller : IDisposable
{
    /// <summary>How often the game reads the folder for the other devices' changes.</summary>
    public static readonly TimeSpan EveryFewSeconds = TimeSpan.FromSeconds(3);

    // How long closing waits for a read of the folder under way, which ends at its next batch of records:
    // the merge is left where it is (the journal takes what was merged, and the rest is read again at
    // the next start).
    private static readonly TimeSpan StopPatience = TimeSpan.FromMilliseconds(250);

    private readonly TimeSpan _interval;

    private readonly Synchroniser _sync;
    private readonly World _world;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private bool _woken;
    private bool _stopping;

    /// <summary>Starts reading and writing for <paramref name="sync"/>, the folder every <paramref name="interval"/> (<see cref="EveryFewSeconds"/> by default); marks go to <paramref name="world"/>'s store.</summary>
    public SyncPoller(Synchroniser sync, World world, TimeSpan? interval = null)
    {
        _interval = interval ?? EveryFewSeconds;
        _sync = sync;
        _world = world;
        _sync.Recorded += Wake;
        _thread = new Thread(Loop) { IsBackground = true, Name = "sync" };
        _thread.Start();
    }

    /// <summary>Raised on the main thread after each read of the folder, once its solved marks are set.</summary>
    public event Action<SyncStatus>? Read;

    /// <summary>Has the folder written to and read at once.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            _woken = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Stops the polling and writes what this installation has not yet written.</summary>
    public void Dispose()
    {
        _sync.Recorded -= Wake;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        // Stopping is set first: the read's end at its next batch is then taken for closing, not a fault.
        _sync.Stop();

        _thread.Join(StopPatience);
        _sync.WriteOwn();
    }

    private bool Stopping
    {
        get
        {
            lock (_gate)
            {
                return _stopping;
            }
        }
    }

    // On the main thread: every mark of the read at once, in one write of the store, so the frame that
    // sets them shows them all.
    private void ApplyMarks(SyncStatus status)
    {
        _sync.ApplyMarks(_world.Preferences);
        Read?.Invoke(status);
    }

    private void Loop()
    {
        var clock = _sync.Clock;
        long? lastRead = null;
        while (true)
        {
            try
            {
                _sync.WriteOwn();

                // A record of this installation is written at once; the others' logs are read on the interval.
                if (lastRead is not { } last || clock.GetElapsedTime(last) >= _interval)
                {
                    lastRead = clock.GetTimestamp();
                    var status = _sync.ReadFolder();
                    _world.Post(() => ApplyMarks(status));
                }
            }
            catch (Exception e)
            {
                if (Stopping)
                {
                    // Closing under a read: the journal may be closed already; nothing is left to say.
                    return;
                }

                // A fault of this thread never ends the game: it is said once, and the next turn tries again.
                _sync.Fault(e);
            }

            lock (_gate)
            {
                if (!_woken && !_stopping)
                {
                    var left = lastRead is { } last ? _interval - clock.GetElapsedTime(last) : TimeSpan.Zero;
                    clock.Wait(_gate, left > TimeSpan.Zero ? left : TimeSpan.Zero);
                }

                _woken = false;
                if (_stopping)
                {
                    return;
                }
            }
        }
    }
}
