using System.Globalization;
using System.Text;
using Lexiquill.Engine.Storage;

namespace Lexiquill.Sync;

/// <summary>What one read of a device log did: the lines not taken, and how the read went.</summary>
internal sealed class LogReading
{
    /// <summary>The lines not taken, by why.</summary>
    public Dictionary<LineProblem, int> Skipped { get; } = [];

    /// <summary>True when the read began at the file's start (its first read, or the file was replaced by a shorter one).</summary>
    public bool FromStart { get; set; }

    /// <summary>The file's length where it was left unread for being larger than <see cref="DeviceLogReader.MaxLength"/>; null otherwise.</summary>
    public long? TooLarge { get; set; }
}

/// <summary>
/// Reads one device's log from where the last read ended: whole lines only, so a file caught half-copied
/// is read up to its last line break and the rest at a later read. A file that is shorter than what
/// was read (replaced by the sync service, say) is read again from its start; records read twice are
/// merged once. Reads through a buffer of a fixed size and hands the records on in batches of at most
/// <see cref="Batch"/>, so memory does not grow with the file; a file larger than <see cref="MaxLength"/>
/// is not read at all. Never follows a link, and reads nothing but a plain file.
/// </summary>
internal sealed class DeviceLogReader(string path)
{
    /// <summary>The largest log read: 64 MiB, about 750,000 answers, more than years of daily play make.</summary>
    public const long MaxLength = 64L << 20;

    /// <summary>The most records handed on at once.</summary>
    public const int Batch = 4096;

    // Bytes read from the file at a time; a line longer than this is damaged, not a record.
    private const int BufferSize = 256 << 10;

    private long _offset;
    private (long Length, DateTime Written) _seen = (-1, default);

    /// <summary>The file read.</summary>
    public string Path => path;

    /// <summary>
    /// Reads the lines not yet read, handing their records to <paramref name="take"/> in file order, a batch at
    /// a time; throws <see cref="IOException"/> (or an access fault) when the file cannot be read.
    /// </summary>
    public LogReading ReadNew(Action<List<SyncRecord>> take)
    {
        ArgumentNullException.ThrowIfNull(take);
        var reading = new LogReading();
        using var file = PlainFiles.OpenToRead(path);
        var length = file.Length;
        var written = File.GetLastWriteTimeUtc(path);
        if ((length, written) == _seen)
        {
            return reading;
        }

        if (length > MaxLength)
        {
            _seen = (length, written);
            reading.TooLarge = length;
            return reading;
        }

        if (length < _offset)
        {
            _offset = 0;
        }

        reading.FromStart = _offset == 0;
        var buffer = new byte[BufferSize];
        var batch = new List<SyncRecord>();
        var filled = 0;
        var at = _offset;
        file.Position = at;
        var skipping = false;
        while (at + filled < length)
        {
            var n = file.Read(buffer, filled, (int)Math.Min(buffer.Length - filled, length - at - filled));
            if (n <= 0)
            {
                break;
            }

            filled += n;
            var start = 0;
            while (Array.IndexOf(buffer, (byte)'\n', start, filled - start) is var stop and >= 0)
            {
                if (!skipping)
                {
                    Line(buffer.AsSpan(start, stop - start), batch, reading);
                }

                skipping = false;
                start = stop + 1;
                if (batch.Count >= Batch)
                {
                    take(batch);
                    batch = [];
                }
            }

            at += start;
            _offset = at;
            if (start == 0 && filled == buffer.Length)
            {
                // No line break in a whole buffer: no record is that long, so the line is skipped as damaged.
                if (!skipping)
                {
                    reading.Skipped[LineProblem.Checksum] = reading.Skipped.GetValueOrDefault(LineProblem.Checksum) + 1;
                }

                skipping = true;
                at += filled;
                filled = 0;
                continue;
            }

            Array.Copy(buffer, start, buffer, 0, filled - start);
            filled -= start;
        }

        if (batch.Count > 0)
        {
            take(batch);
        }

        _seen = (length, written);
        return reading;
    }

    /// <summary>
    /// The highest sequence number among the whole lines of the last part of the file at <paramref name="path"/>
    /// (0 for a missing or empty file, or none there): this device's records are appended in order, so
    /// the end of its log says how far its numbering went without reading the rest.
    /// </summary>
    public static long HighestNearEnd(string path)
    {
        try
        {
            using var file = PlainFiles.OpenToRead(path);
            var length = file.Length;
            for (var back = (long)BufferSize; ; back *= 4)
            {
                var from = Math.Max(0, length - back);
                var bytes = new byte[(int)(length - from)];
                file.Position = from;
                file.ReadExactly(bytes);
                var highest = 0L;
                var start = from == 0 ? 0 : Array.IndexOf(bytes, (byte)'\n') + 1;
                while (start > 0 || from == 0)
                {
                    var stop = Array.IndexOf(bytes, (byte)'\n', start);
                    if (stop < 0)
                    {
                        break;
                    }

                    var (record, _) = DeviceLogFormat.Read(Encoding.UTF8.GetString(bytes, start, stop - start).TrimEnd('\r'));
                    highest = Math.Max(highest, record?.Sequence ?? 0);
                    start = stop + 1;
                }

                if (highest > 0 || from == 0 || back >= MaxLength)
                {
                    return highest;
                }
            }
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
        catch (DirectoryNotFoundException)
        {
            return 0;
        }
    }

    private static void Line(ReadOnlySpan<byte> bytes, List<SyncRecord> batch, LogReading reading)
    {
        if (bytes.Length > 0 && bytes[^1] == '\r')
        {
            bytes = bytes[..^1];
        }

        if (bytes.Length == 0)
        {
            return;
        }

        var (record, problem) = DeviceLogFormat.Read(Encoding.UTF8.GetString(bytes));
        if (record is not null)
        {
            batch.Add(record);
        }
        else
        {
            reading.Skipped[problem] = reading.Skipped.GetValueOrDefault(problem) + 1;
        }
    }
}

/// <summary>
/// Appends this installation's records to its own log, a line each. Before a line follows a torn last
/// line (a run that ended mid-write), the torn line is ended, so it is skipped as damaged and the new
/// line is whole. Never writes through a link.
/// </summary>
internal sealed class DeviceLogWriter(string path)
{
    /// <summary>The file written.</summary>
    public string Path => path;

    /// <summary>Appends <paramref name="lines"/> (without their line breaks); throws <see cref="IOException"/> (or an access fault) when the file cannot be written.</summary>
    public void Append(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0)
        {
            return;
        }

        var text = new StringBuilder();
        if (EndsTorn())
        {
            text.Append('\n');
        }

        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }

        using var file = PlainFiles.OpenToAppend(path);
        file.Write(Encoding.UTF8.GetBytes(text.ToString()));
        file.Flush();
    }

    private bool EndsTorn()
    {
        try
        {
            using var file = PlainFiles.OpenToRead(path);
            if (file.Length == 0)
            {
                return false;
            }

            file.Position = file.Length - 1;
            return file.ReadByte() != '\n';
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }
}
