using System.Text;
using Lexiquill.Engine.Storage;

namespace Lexiquill.Sync;

/// <summary>The records read from a device log since the last read, and the lines that were not taken.</summary>
internal sealed record LogReading(List<SyncRecord> Records, Dictionary<LineProblem, int> Skipped);

/// <summary>
/// Reads one device's log from where the last read ended: whole lines only, so a file caught half-copied
/// is read up to its last line break and the rest at a later read. A file that is shorter than what
/// was read (replaced by the sync service, say) is read again from its start; records read twice are
/// merged once. Never follows a link, and reads nothing but a plain file.
/// </summary>
internal sealed class DeviceLogReader(string path)
{
    private long _offset;
    private (long Length, DateTime Written) _seen = (-1, default);

    /// <summary>The file read.</summary>
    public string Path => path;

    /// <summary>The lines not yet read, as records; throws <see cref="IOException"/> (or an access fault) when the file cannot be read.</summary>
    public LogReading ReadNew()
    {
        var records = new List<SyncRecord>();
        var skipped = new Dictionary<LineProblem, int>();
        using var file = PlainFiles.OpenToRead(path);
        var length = file.Length;
        var written = File.GetLastWriteTimeUtc(path);
        if ((length, written) == _seen)
        {
            return new LogReading(records, skipped);
        }

        if (length < _offset)
        {
            _offset = 0;
        }

        var bytes = new byte[length - _offset];
        file.Position = _offset;
        file.ReadExactly(bytes);
        var end = Array.LastIndexOf(bytes, (byte)'\n');
        var start = 0;
        while (start <= end)
        {
            var stop = Array.IndexOf(bytes, (byte)'\n', start);
            var count = stop - start;
            if (count > 0 && bytes[stop - 1] == '\r')
            {
                count--;
            }

            if (count > 0)
            {
                var (record, problem) = DeviceLogFormat.Read(Encoding.UTF8.GetString(bytes, start, count));
                if (record is not null)
                {
                    records.Add(record);
                }
                else
                {
                    skipped[problem] = skipped.GetValueOrDefault(problem) + 1;
                }
            }

            start = stop + 1;
        }

        _offset += end + 1;
        _seen = (length, written);
        return new LogReading(records, skipped);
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
