using SQLitePCL;

namespace Lexiquill.Engine.Storage;

/// <summary>One change to a store file, kept until the file accepts it.</summary>
public interface IStoreWrite
{
    /// <summary>Runs the change's statements on <paramref name="file"/>, inside the queue's transaction.</summary>
    void Apply(StoreFile file);
}

/// <summary>
/// Writes that a store file has not accepted yet, in order. The owner keeps its values in memory and
/// adds each change here; every change goes in with all earlier ones in one transaction, so the file
/// always holds the owner's values as they were after some change, never part of one. A refused commit
/// keeps every change for the next try: at the next write, and on <see cref="RetryIfDue"/> at once after
/// a lock and every few seconds after any other refusal.
/// </summary>
public sealed class PendingWrites(StoreFile file)
{
    /// <summary>Seconds between tries after a refusal that does not pass by itself (a full disk, say).</summary>
    public const double RetrySeconds = 2;

    private readonly List<IStoreWrite> _writes = [];
    private double _lastTry = double.NegativeInfinity;

    /// <summary>Changes waiting for the file.</summary>
    public int Count => _writes.Count;

    /// <summary>The changes waiting, oldest first.</summary>
    public IReadOnlyList<IStoreWrite> Waiting => _writes;

    /// <summary>Why the last try was refused; null when it went through (or none was made).</summary>
    public StoreFault? Fault { get; private set; }

    /// <summary>
    /// The change whose statements threw in the last try, and what it threw; null when the try went
    /// through or the file refused it as a whole (its transaction, not one change). A change that throws
    /// for what it holds (a constraint on one row, a value its statements cannot take) can then be taken
    /// out by the owner, so that it does not keep every change after it from the file.
    /// </summary>
    public (IStoreWrite Write, Exception Error)? Failed { get; private set; }

    /// <summary>Adds a change after the ones already waiting; <see cref="TryCommit"/> writes them.</summary>
    public void Add(IStoreWrite write)
    {
        ArgumentNullException.ThrowIfNull(write);
        _writes.Add(write);
    }

    /// <summary>Drops the waiting changes that a later one makes moot (a value written again, everything deleted).</summary>
    public void RemoveWhere(Predicate<IStoreWrite> moot) => _writes.RemoveAll(moot);

    /// <summary>
    /// Commits every waiting change in one transaction. True when none is left waiting; false when the file
    /// refused (every change kept, <see cref="Fault"/> says why). Throws only for a fault that is not
    /// the file's (a bug in a change).
    /// </summary>
    /// <param name="now">The caller's clock, in seconds: when the try was made.</param>
    public bool TryCommit(double now)
    {
        if (_writes.Count == 0)
        {
            Fault = null;
            return true;
        }

        _lastTry = now;
        Failed = null;
        try
        {
            file.Execute("BEGIN IMMEDIATE");
            try
            {
                foreach (var write in _writes)
                {
                    try
                    {
                        write.Apply(file);
                    }
                    catch (Exception e)
                    {
                        Failed = (write, e);
                        throw;
                    }
                }

                file.Execute("COMMIT");
            }
            catch
            {
                // A refused COMMIT may leave the transaction open; a refused BEGIN leaves none to end.
                if (raw.sqlite3_get_autocommit(file.Connection.Handle!) == 0)
                {
                    raw.sqlite3_exec(file.Connection.Handle!, "ROLLBACK");
                }

                throw;
            }
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            Fault = StoreFault.From(e);
            return false;
        }

        _writes.Clear();
        Fault = null;
        file.NoteWrite(now);
        return true;
    }

    /// <summary>Tries again when changes wait and a try is due: at every call after a lock, else every <see cref="RetrySeconds"/>.</summary>
    public bool RetryIfDue(double now)
    {
        if (_writes.Count == 0)
        {
            return true;
        }

        var due = Fault is not { } fault || fault.IsTransient || now - _lastTry >= RetrySeconds || now < _lastTry;
        return due ? TryCommit(now) : false;
    }
}
