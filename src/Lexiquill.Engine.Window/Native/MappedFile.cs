using System.IO.MemoryMappedFiles;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// A file mapped read-only into memory: only the pages that are read are loaded, and they are the
/// system's file cache rather than memory of the process's own, which it gives back when unmapped.
/// </summary>
internal sealed unsafe class MappedFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private bool _disposed;

    private MappedFile(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* start, long length)
    {
        _file = file;
        _view = view;
        Start = start;
        Length = length;
    }

    /// <summary>The first byte of the file.</summary>
    public byte* Start { get; }

    /// <summary>The file's length in bytes.</summary>
    public long Length { get; }

    /// <summary>The whole file, up to 2 GiB.</summary>
    public ReadOnlySpan<byte> Span => new(Start, (int)Math.Min(Length, int.MaxValue));

    /// <summary>Maps <paramref name="path"/>; throws as opening the file would, and for an empty file.</summary>
    public static MappedFile Open(string path)
    {
        // The length comes from the opened handle, which follows a symbolic link to its target (the
        // Debian package's fonts are links into the system's own copy); the length of the path itself
        // would be the link's, and the file would be mapped short.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = stream.Length;
        if (length == 0)
        {
            throw new IOException($"{path} is empty");
        }

        var file = MemoryMappedFile.CreateFromFile(
            stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try
        {
            var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            return new MappedFile(file, view, start + view.PointerOffset, length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
