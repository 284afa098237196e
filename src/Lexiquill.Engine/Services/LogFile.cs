using System.Text;

namespace Lexiquill.Engine.Services;

/// <summary>
/// A log kept in a file: each line reaches the file (flushed) as soon as it ends, so a crash loses
/// nothing already logged. When the file grows past <see cref="RotateAt"/> it becomes
/// <c>&lt;name&gt;.1</c> (replacing an older one) and a fresh file takes its place, so the log stays small.
/// Safe to use from several threads.
/// </summary>
public sealed class LogFile : TextWriter
{
    /// <summary>About the size at which the file is set aside for a fresh one.</summary>
    public const long RotateAt = 1024 * 1024;

    private readonly Lock _lock = new();
    private readonly StringBuilder _line = new();
    private readonly long _rotateAt;
    private FileStream _file;

    private LogFile(string path, long rotateAt)
    {
        Path = path;
        _rotateAt = rotateAt;
        _file = OpenForAppend(path, rotateAt);
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>The file that the last rotation set aside.</summary>
    public string OldPath => Path + ".1";

    /// <inheritdoc/>
    public override Encoding Encoding { get; } = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Opens <paramref name="path"/> for appending, making its folder when missing; throws what the file
    /// system throws when it cannot (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>, ...).
    /// </summary>
    /// <param name="path">The log file.</param>
    /// <param name="rotateAt">The size past which the file is rotated; <see cref="RotateAt"/> unless a test wants less.</param>
    public static LogFile Open(string path, long rotateAt = RotateAt)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(rotateAt, 1);
        var full = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        return new LogFile(full, rotateAt);
    }

    /// <inheritdoc/>
    public override void Write(char value)
    {
        lock (_lock)
        {
            _line.Append(value);
            if (value == '\n')
            {
                WriteOutLine();
            }
        }
    }

    /// <inheritdoc/>
    public override void Write(string? value)
    {
        if (value is null)
        {
            return;
        }

        lock (_lock)
        {
            foreach (var c in value)
            {
                _line.Append(c);
                if (c == '\n')
                {
                    WriteOutLine();
                }
            }
        }
    }

    /// <inheritdoc/>
    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    /// <inheritdoc/>
    public override void WriteLine(string? value) => Write((value ?? "") + "\n");

    /// <inheritdoc/>
    public override void WriteLine() => Write('\n');

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_lock)
            {
                if (_line.Length > 0)
                {
                    _line.Append('\n');
                    WriteOutLine();
                }

                _file.Dispose();
            }
        }

        base.Dispose(disposing);
    }

    // Writes the finished line; a full file is set aside first, so each file holds whole lines.
    private void WriteOutLine()
    {
        var bytes = Encoding.GetBytes(_line.ToString());
        _line.Clear();
        if (_file.Length > 0 && _file.Length + bytes.Length > _rotateAt)
        {
            _file.Dispose();
            TryRotate(Path);
            _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        _file.Write(bytes);
        _file.Flush();
    }

    private static FileStream OpenForAppend(string path, long rotateAt)
    {
        if (File.Exists(path) && new FileInfo(path).Length >= rotateAt)
        {
            TryRotate(path);
        }

        // Shared, so that a second game running at the same time can log too.
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    // A file that cannot be set aside (another program holds the old one) is written on: a long log
    // beats a lost one.
    private static void TryRotate(string path)
    {
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
