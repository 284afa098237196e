using System.Text;
using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;

namespace Lexiquill.Engine.Logging;

/// <summary>
/// A log kept in a file: each line reaches the file (flushed) as soon as it ends, so a crash loses
/// nothing already logged. When the file grows past <see cref="RotateAt"/> it becomes
/// <c>&lt;name&gt;.1</c> (replacing an older one) and a fresh file takes its place, so the log stays small.
/// The file is opened only where it is a plain file (never through a link, never a FIFO or a device).
/// Each instance of the game rotates only a log it holds alone: a second instance, finding the log
/// held, writes <c>&lt;stem&gt;.2&lt;ext&gt;</c> (up to .9) instead. A write the disk refuses is no reason to
/// stop the game: it costs one line on the warnings writer and the log stops for the run. Safe to use
/// from several threads.
/// </summary>
public sealed class LogFile : TextWriter
{
    /// <summary>About the size at which the file is set aside for a fresh one.</summary>
    public const long RotateAt = 1024 * 1024;

    private const int Instances = 9;

    private readonly Lock _lock = new();
    private readonly StringBuilder _line = new();
    private readonly long _rotateAt;
    private readonly TextWriter _warnings;
    private FileStream? _file;
    private bool _heldAlone;

    private LogFile(string path, FileStream file, bool heldAlone, long rotateAt, TextWriter warnings)
    {
        Path = path;
        _file = file;
        _heldAlone = heldAlone;
        _rotateAt = rotateAt;
        _warnings = warnings;
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>The file that the last rotation set aside.</summary>
    public string OldPath => Path + ".1";

    /// <summary>True while lines still reach the file; false once the disk refused one.</summary>
    public bool IsWriting
    {
        get
        {
            lock (_lock)
            {
                return _file is not null;
            }
        }
    }

    /// <inheritdoc/>
    public override Encoding Encoding { get; } = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Opens <paramref name="path"/> for appending, making its folder when missing; throws what the file
    /// system throws when it cannot (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>, ...),
    /// with a short reason for a link, a folder or a FIFO.
    /// </summary>
    /// <param name="path">The log file.</param>
    /// <param name="rotateAt">The size past which the file is rotated; <see cref="RotateAt"/> unless a test wants less.</param>
    /// <param name="warnings">Where the one line goes when a write is refused later; nowhere when null.</param>
    public static LogFile Open(string path, long rotateAt = RotateAt, TextWriter? warnings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(rotateAt, 1);
        var full = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        // The first name this instance can hold alone; when every one is held, the first, never rotated.
        for (var instance = 1; instance <= Instances; instance++)
        {
            var candidate = instance == 1 ? full : NumberedPath(full, instance);
            var file = PlainFiles.OpenToAppend(candidate);
            if (PlainFiles.TryClaim(file))
            {
                if (file.Length >= rotateAt)
                {
                    file = Rotated(candidate, file) ?? file;
                }

                return new LogFile(candidate, file, heldAlone: true, rotateAt, warnings ?? Null);
            }

            file.Dispose();
        }

        return new LogFile(full, PlainFiles.OpenToAppend(full), heldAlone: false, rotateAt, warnings ?? Null);
    }

    /// <summary><paramref name="path"/> with a number before its extension: lexiquill.log, 2 → lexiquill.2.log.</summary>
    public static string NumberedPath(string path, int number)
    {
        ArgumentNullException.ThrowIfNull(path);
        var extension = System.IO.Path.GetExtension(path);
        return string.Concat(path.AsSpan(0, path.Length - extension.Length), ".", number.ToString(System.Globalization.CultureInfo.InvariantCulture), extension);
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

                Guarded(() => _file?.Dispose());
                _file = null;
            }
        }

        base.Dispose(disposing);
    }

    // Writes the finished line; a full file is set aside first, so each file holds whole lines.
    private void WriteOutLine()
    {
        var bytes = Encoding.GetBytes(_line.ToString());
        _line.Clear();
        if (_file is null)
        {
            return;
        }

        Guarded(() =>
        {
            if (_heldAlone && _file.Length > 0 && _file.Length + bytes.Length > _rotateAt)
            {
                // Where the fresh file cannot be had, this one is written on and never rotated again, so
                // a file another instance made in its place is never moved away.
                var fresh = Rotated(Path, _file);
                _heldAlone = fresh is not null;
                _file = fresh ?? _file;
            }

            _file.Write(bytes);
            _file.Flush();
        });
    }

    // A refusal of the disk (full, gone read-only, an error) ends the log for the run, with one warning.
    private void Guarded(Action write)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var file = _file;
            _file = null;
            try
            {
                file.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Closing can report the same refusal again; it is said once already.
            }

            try
            {
                _warnings.WriteLine(OneLine.Escape($"lexiquill: the log '{Path}' stopped ({StoreFault.From(e).Reason}); there is no more log this run"));
            }
            catch (Exception warning) when (warning is IOException or ObjectDisposedException)
            {
            }
        }
    }

    // Sets the held file aside as NAME.1 and opens a fresh one in its place, held alone in turn; null
    // (the old file kept) when it cannot be set aside or the fresh one cannot be held: a long log beats a lost one.
    private static FileStream? Rotated(string path, FileStream held)
    {
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        FileStream fresh;
        try
        {
            fresh = PlainFiles.OpenToAppend(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is still open and still ours: writing on in NAME.1 loses nothing.
            return null;
        }

        if (!PlainFiles.TryClaim(fresh))
        {
            fresh.Dispose();
            return null;
        }

        held.Dispose();
        return fresh;
    }
}
