namespace Lexiquill.Engine.Storage;

/// <summary>
/// The advisory lock that tells whether another instance has a store's file open: every instance holds
/// a shared lock on the file for as long as it uses it, and only one that can take the lock alone may
/// move the file aside. The lock is a handle on the file opened with <see cref="FileShare"/> (on Unix
/// .NET takes it with <c>flock</c>, which SQLite's own byte-range locks never meet).
/// </summary>
/// <remarks>
/// Closing any handle on a database file drops every POSIX lock that SQLite holds on it in the same
/// process. So a handle is closed only while no connection of this process has the file open: stores of
/// one process on one file share one handle, counted here, and the last one closes it after its
/// connection is closed.
/// </remarks>
public sealed class InstanceLock : IDisposable
{
    private static readonly Dictionary<string, Holder> Held = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    private readonly string _path;
    private bool _released;

    private InstanceLock(string path, bool madeTheFile = false)
    {
        _path = path;
        MadeTheFile = madeTheFile;
    }

    /// <summary>The file the lock is on.</summary>
    public string Path => _path;

    /// <summary>True when taking this lock made the (empty) file: nobody else had made it yet.</summary>
    public bool MadeTheFile { get; }

    /// <summary>
    /// Takes a shared lock on <paramref name="path"/>, creating the file (empty) when it is missing. Throws
    /// <see cref="IOException"/> (a sharing violation) while another instance holds it alone, and the file
    /// system's errors when the file cannot be opened or made.
    /// </summary>
    public static InstanceLock Share(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate)
        {
            if (Held.TryGetValue(path, out var holder))
            {
                holder.Count++;
                return new InstanceLock(path);
            }

            var (handle, made) = OpenShared(path);
            Held[path] = new Holder(handle);
            return new InstanceLock(path, made);
        }
    }

    /// <summary>
    /// True when this is the only instance anywhere with the file open; then the lock is held alone until
    /// it is released, and nobody else can start using the file. False, with the shared lock kept, when
    /// another instance (in this process or another) has it open. Call only while this instance has no
    /// connection to the file open.
    /// </summary>
    public bool TryHoldAlone()
    {
        ObjectDisposedException.ThrowIf(_released, this);
        lock (Gate)
        {
            var holder = Held[_path];
            if (holder.Count > 1)
            {
                return false;
            }

            holder.Handle?.Dispose();
            try
            {
                holder.Handle = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.None);
                return true;
            }
            catch (IOException)
            {
                // Back to sharing; should even that be refused now (another instance holds it alone for a
                // moment), this instance goes on without a handle and only forgoes telling others it is there.
                try
                {
                    holder.Handle = OpenShared(_path).Handle;
                }
                catch (Exception e) when (StoreFault.IsStorageError(e))
                {
                    holder.Handle = null;
                }

                return false;
            }
        }
    }

    /// <summary>Lets go of the lock held alone just before the file is renamed, where the system refuses to rename a file held so.</summary>
    internal void LetGoForRename()
    {
        lock (Gate)
        {
            Held[_path].Handle?.Dispose();
        }
    }

    /// <summary>Releases this instance's share of the lock; the last share closes the handle.</summary>
    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        lock (Gate)
        {
            var holder = Held[_path];
            if (--holder.Count == 0)
            {
                holder.Handle?.Dispose();
                Held.Remove(_path);
            }
        }
    }

    private static (FileStream Handle, bool Made) OpenShared(string path)
    {
        var made = false;
        if (!File.Exists(path))
        {
            try
            {
                // CreateNew never follows a link: a file is made only where nothing is, never at a link's target.
                new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
                made = true;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance starting at the same moment made it first: share that one.
            }
        }

        return (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), made);
    }

    private sealed class Holder(FileStream handle)
    {
        public FileStream? Handle { get; set; } = handle;

        public int Count { get; set; } = 1;
    }
}
