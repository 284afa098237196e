using System.Runtime.InteropServices;
using System.Text;

namespace Lexiquill.Engine.Storage;

/// <summary>What a path names, without following a symbolic link.</summary>
internal enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>A symbolic link.</summary>
    Link,

    /// <summary>A FIFO, a device, a socket: something that only looks like a file.</summary>
    Special,
}

/// <summary>
/// Tells what a path names. Where the C library offers <c>statx</c> (whose layout is the same on every
/// processor) the file's type is read from it; elsewhere only folders, links and files can be told apart.
/// </summary>
internal static unsafe class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const uint StatxNode = 0x100;
    private const int StatxNodeOffset = 32;
    private const int StatxDeviceMajorOffset = 136;
    private const int StatxDeviceMinorOffset = 140;

    private static readonly delegate* unmanaged[Cdecl]<int, byte*, int, uint, byte*, int> Statx = FindStatx();

    /// <summary>What <paramref name="path"/> names, the link itself where it is one.</summary>
    public static FileKind Of(string path)
    {
        if (Statx != null)
        {
            var name = Encoding.UTF8.GetBytes(path + "\0");
            var buffer = stackalloc byte[StatxSize];
            fixed (byte* namePointer = name)
            {
                if (Statx(AtCurrentFolder, namePointer, AtSymlinkNoFollow, StatxType, buffer) != 0)
                {
                    // Most often nothing is there; the managed checks tell that and the rarer refusals apart.
                    return Managed(path);
                }
            }

            return (*(ushort*)(buffer + StatxModeOffset) & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0xA000 => FileKind.Link,
                _ => FileKind.Special,
            };
        }

        return Managed(path);
    }

    /// <summary>
    /// Which file <paramref name="path"/> names (its device and inode, the link itself where it is one),
    /// to tell whether it is still the file looked at a moment ago; null where that cannot be told.
    /// </summary>
    public static (uint Major, uint Minor, ulong Node)? IdentityOf(string path)
    {
        if (Statx == null)
        {
            return null;
        }

        var name = Encoding.UTF8.GetBytes(path + "\0");
        var buffer = stackalloc byte[StatxSize];
        fixed (byte* namePointer = name)
        {
            if (Statx(AtCurrentFolder, namePointer, AtSymlinkNoFollow, StatxType | StatxNode, buffer) != 0)
            {
                return null;
            }
        }

        return (*(uint*)(buffer + StatxDeviceMajorOffset), *(uint*)(buffer + StatxDeviceMinorOffset), *(ulong*)(buffer + StatxNodeOffset));
    }

    private static FileKind Managed(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return FileKind.Link;
        }

        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }

        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    private static delegate* unmanaged[Cdecl]<int, byte*, int, uint, byte*, int> FindStatx()
    {
        // Loaded once and kept. Where there is no such library or function, the managed checks serve.
        if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "statx", out var statx))
        {
            return (delegate* unmanaged[Cdecl]<int, byte*, int, uint, byte*, int>)statx;
        }

        return null;
    }
}
