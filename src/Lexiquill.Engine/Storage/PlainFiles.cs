using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lexiquill.Engine.Storage;

/// <summary>
/// Opens files that must be plain files in their own folder: never through a symbolic link, and never a
/// FIFO, a device or a socket, whose open or first read could wait for ever. Where the C library is at
/// hand the file is opened with <c>O_NOFOLLOW | O_NONBLOCK</c> and its kind read from the open handle, so
/// nothing can swap it in between; elsewhere its kind is looked at first.
/// </summary>
public static unsafe class PlainFiles
{
    private const int OpenReadOnly = 0;
    private const int OpenWriteOnly = 1;
    private const int OpenCreate = 0x40;
    private const int OpenAppend = 0x400;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int GetFlags = 3;
    private const int SetFlags = 4;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int Unlock = 8;
    private const int AtEmptyPath = 0x1000;
    private const int OpenFileDescriptionSetLock = 37;
    private const short WriteLock = 1;
    private const int ErrorLoop = 40;
    private const int ErrorNoEntry = 2;
    private const int ErrorWouldBlock = 11;
    private const int ErrorNoSpace = 28;
    private const int ErrorReadOnlyFs = 30;
    private const int ErrorAccess = 13;
    private const int ErrorIsFolder = 21;
    private const int ErrorNoDevice = 6;

    private static readonly Native? Libc = Native.Find();

    /// <summary>
    /// Opens <paramref name="path"/> to read, when it is a plain file; throws <see cref="FileNotFoundException"/>
    /// when nothing is there and <see cref="IOException"/> with a short reason when it is a link, a folder or
    /// something that only looks like a file.
    /// </summary>
    public static FileStream OpenToRead(string path) => Open(path, append: false);

    /// <summary>
    /// Opens <paramref name="path"/> to append to, making it when missing (never at a link's target), when it
    /// is a plain file; throws <see cref="IOException"/> with a short reason otherwise.
    /// </summary>
    public static FileStream OpenToAppend(string path) => Open(path, append: true);

    /// <summary>
    /// Claims <paramref name="file"/>, opened to write, for this handle alone with a lock on its open file
    /// description (which neither the instance lock nor the runtime's own file sharing meets, so others
    /// may still read it); false when another handle has claimed it. Where the system offers no such lock, true.
    /// </summary>
    public static bool TryClaim(FileStream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (Libc is not { } libc)
        {
            return true;
        }

        // struct flock: l_type, l_whence (shorts), then l_start and l_len (64-bit), l_pid: the whole file, for writing.
        var description = stackalloc byte[32];
        new Span<byte>(description, 32).Clear();
        *(short*)description = WriteLock;
        var fd = (int)file.SafeFileHandle.DangerousGetHandle();
        return libc.FcntlPointer(fd, OpenFileDescriptionSetLock, description) == 0 ||
               Marshal.GetLastSystemError() is not (ErrorWouldBlock or ErrorAccess);
    }

    /// <summary>
    /// Holds <paramref name="file"/> alone when no game holds the instance lock on it (see
    /// <see cref="InstanceLock"/>), so no game starts using it meanwhile; null when a game holds it.
    /// Dispose the hold, before the file, to let go: closing the file alone is not enough, since a program
    /// another thread is starting at that moment holds a copy of the handle until it runs, and with it
    /// the lock. Where the system offers no such lock, a hold that holds nothing.
    /// </summary>
    public static AloneHold? TryLockAlone(FileStream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (Libc is not { } libc)
        {
            return new AloneHold(null);
        }

        var fd = (int)file.SafeFileHandle.DangerousGetHandle();
        return libc.Flock(fd, LockExclusive | LockNonBlocking) == 0 || Marshal.GetLastSystemError() != ErrorWouldBlock
            ? new AloneHold(file)
            : null;
    }

    /// <summary>A file held alone by <see cref="TryLockAlone"/>; disposing it lets go of the lock at once.</summary>
    public sealed class AloneHold : IDisposable
    {
        private FileStream? _file;

        internal AloneHold(FileStream? file) => _file = file;

        public void Dispose()
        {
            // The lock is on the file's open description, which every copy of the handle shares: unlocking
            // through this one frees it for all of them.
            if (Interlocked.Exchange(ref _file, null) is { SafeFileHandle: { IsClosed: false } handle } && Libc is { } libc)
            {
                libc.Flock((int)handle.DangerousGetHandle(), Unlock);
            }
        }
    }

    private static FileStream Open(string path, bool append)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Libc is not { } libc)
        {
            return OpenManaged(path, append);
        }

        var flags = (append ? OpenWriteOnly | OpenAppend | OpenCreate : OpenReadOnly) | OpenNonBlocking | OpenCloseOnExec | libc.NoFollow;
        var name = Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        fixed (byte* namePointer = name)
        {
            fd = libc.Open(namePointer, flags, 0x1B6 /* 0666, less the umask */);
        }

        if (fd < 0)
        {
            var error = Marshal.GetLastSystemError();
            throw error switch
            {
                ErrorNoEntry => new FileNotFoundException($"{path} does not exist", path),
                ErrorLoop => new IOException($"{path} is a link; it must be a file in its own folder"),
                ErrorIsFolder => new IOException($"{path} is a folder"),
                ErrorNoDevice => new IOException(NotPlain(path)),
                ErrorNoSpace => new IOException("disk full", ErrorNoSpace),
                ErrorReadOnlyFs => new IOException("the filesystem is read-only", ErrorReadOnlyFs),
                ErrorAccess => new UnauthorizedAccessException($"no permission to open {path}"),
                _ => new IOException($"cannot open {path} (error {error})", error),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = libc.KindOf(fd);
            if (kind != FileKind.Regular)
            {
                throw new IOException(kind == FileKind.Folder ? $"{path} is a folder" : NotPlain(path));
            }

            // A plain file never blocks; clearing the flag keeps writes whole on a slow disk.
            var current = libc.Fcntl(fd, GetFlags, 0);
            if (current >= 0)
            {
                libc.Fcntl(fd, SetFlags, current & ~OpenNonBlocking);
            }

            return new FileStream(handle, append ? FileAccess.Write : FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream OpenManaged(string path, bool append)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Link:
                throw new IOException($"{path} is a link; it must be a file in its own folder");
            case FileKind.Folder:
                throw new IOException($"{path} is a folder");
            case FileKind.Special:
                throw new IOException(NotPlain(path));
            case FileKind.Missing when !append:
                throw new FileNotFoundException($"{path} does not exist", path);
        }

        return append
            ? new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private static string NotPlain(string path) => $"{path} is not a regular file (a FIFO, a socket or a device)";

    /// <summary>The few C library calls, found once; null where there is no such library.</summary>
    private sealed class Native
    {
        private const int StatxType = 0x1;
        private const int StatxSize = 256;
        private const int StatxModeOffset = 28;

        private delegate* unmanaged[Cdecl]<byte*, int, int, int> _open;
        private delegate* unmanaged[Cdecl]<int, int, int, int> _fcntl;
        private delegate* unmanaged[Cdecl]<int, int, byte*, int> _fcntlPointer;
        private delegate* unmanaged[Cdecl]<int, int, int> _flock;
        private delegate* unmanaged[Cdecl]<int, byte*, int, uint, byte*, int> _statx;

        /// <summary>O_NOFOLLOW, whose value differs between processors.</summary>
        public int NoFollow { get; private init; }

        public static Native? Find()
        {
            // Only the GNU C library of Linux goes by this name; elsewhere the managed checks serve.
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc))
            {
                return null;
            }

            var noFollow = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 or Architecture.X86 => 0x20000,
                Architecture.Arm64 or Architecture.Arm => 0x8000,
                _ => 0,
            };
            if (noFollow == 0 ||
                !NativeLibrary.TryGetExport(libc, "open", out var open) || !NativeLibrary.TryGetExport(libc, "fcntl", out var fcntl) ||
                !NativeLibrary.TryGetExport(libc, "flock", out var flock) || !NativeLibrary.TryGetExport(libc, "statx", out var statx))
            {
                return null;
            }

            return new Native
            {
                NoFollow = noFollow,
                _open = (delegate* unmanaged[Cdecl]<byte*, int, int, int>)open,
                _fcntl = (delegate* unmanaged[Cdecl]<int, int, int, int>)fcntl,
                _fcntlPointer = (delegate* unmanaged[Cdecl]<int, int, byte*, int>)fcntl,
                _flock = (delegate* unmanaged[Cdecl]<int, int, int>)flock,
                _statx = (delegate* unmanaged[Cdecl]<int, byte*, int, uint, byte*, int>)statx,
            };
        }

        public int Open(byte* path, int flags, int mode) => _open(path, flags, mode);

        public int Fcntl(int fd, int command, int argument) => _fcntl(fd, command, argument);

        public int FcntlPointer(int fd, int command, byte* argument) => _fcntlPointer(fd, command, argument);

        public int Flock(int fd, int operation) => _flock(fd, operation);

        public FileKind KindOf(int fd)
        {
            var empty = stackalloc byte[1];
            empty[0] = 0;
            var buffer = stackalloc byte[StatxSize];
            if (_statx(fd, empty, AtEmptyPath, StatxType, buffer) != 0)
            {
                return FileKind.Special;
            }

            return (*(ushort*)(buffer + StatxModeOffset) & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0xA000 => FileKind.Link,
                _ => FileKind.Special,
            };
        }
    }
}
