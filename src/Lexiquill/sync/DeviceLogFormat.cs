using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Lexiquill.Journal;
using Lexiquill.Learning;

namespace Lexiquill.Sync;

/// <summary>Why a line of a device log was not taken.</summary>
internal enum LineProblem
{
    /// <summary>The line was taken.</summary>
    None,

    /// <summary>Its checksum does not match what it says: damaged in the file or on the way.</summary>
    Checksum,

    /// <summary>A later version of the game wrote it, in a form this one does not know.</summary>
    NewerFormat,

    /// <summary>Its checksum matches but its fields do not make a record.</summary>
    Malformed,
}

/// <summary>
/// The text form of a device log's records: one line each, fields separated by tabs, ending in the
/// CRC-32 of everything before it in eight hexadecimal digits. The first field is the format's version
/// (1), then a letter for the kind (A answer, M solved mark, R Reset, E Erase history, S setting), the
/// sequence number and the time in Unix milliseconds; then the kind's own fields. Text has its
/// backslashes, tabs and line breaks escaped, so a line is always one line.
/// </summary>
/// <remarks>
/// An answer takes about 60 bytes plus its two words. A line whose checksum fails, or whose version is
/// later than <see cref="Version"/>, is never applied.
/// </remarks>
internal static class DeviceLogFormat
{
    /// <summary>The version of the form this build writes and reads.</summary>
    public const int Version = 1;

    /// <summary>The record as one line, without its line break.</summary>
    public static string Write(SyncRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var line = new StringBuilder(96).Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(Letter(record.Kind)).Append('\t')
            .Append(record.Sequence.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(record.At.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        switch (record.Kind)
        {
            case SyncRecordKind.Answer:
                Field(line, record.Entry);
                Text(line, record.Answer);
                Text(line, record.Chosen);
                Field(line, record.Right ? 1 : 0);
                Field(line, (long)Math.Round(Math.Clamp(double.IsFinite(record.Seconds) ? record.Seconds : 0, 0, 1e9) * 1000));
                Field(line, (int)record.Round);
                break;
            case SyncRecordKind.Solved:
                Field(line, record.Entry);
                Text(line, record.Answer);
                break;
            case SyncRecordKind.Reset:
            case SyncRecordKind.EraseHistory:
                line.Append('\t').Append(record.Seen.Count == 0 ? "-" : string.Join(',',
                    record.Seen.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => s.Key + "=" + s.Value.ToString(CultureInfo.InvariantCulture))));
                break;
            case SyncRecordKind.Setting:
                Text(line, record.Key);
                Field(line, record.Value);
                break;
        }

        var body = line.ToString();
        return body + "\t" + LineChecksum.Of(body).ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>The record a line holds (without its line break), or why it holds none.</summary>
    public static (SyncRecord? Record, LineProblem Problem) Read(ReadOnlySpan<char> line)
    {
        var tab = line.IndexOf('\t');
        if (tab <= 0)
        {
            return (null, LineProblem.Checksum);
        }

        // A later version may change everything after its number, the checksum included.
        if (int.TryParse(line[..tab], NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version > Version)
        {
            return (null, LineProblem.NewerFormat);
        }

        var last = line.LastIndexOf('\t');
        if (last <= tab || !uint.TryParse(line[(last + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum) ||
            line.Length - last - 1 != 8 || LineChecksum.Of(line[..last]) != sum)
        {
            return (null, LineProblem.Checksum);
        }

        if (version != Version)
        {
            return (null, LineProblem.Malformed);
        }

        var fields = line[..last].ToString().Split('\t');
        try
        {
            return Parse(fields) is { } record ? (record, LineProblem.None) : (null, LineProblem.Malformed);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            return (null, LineProblem.Malformed);
        }
    }

    private static SyncRecord? Parse(string[] f)
    {
        if (f.Length < 4 || f[1].Length != 1 || Kind(f[1][0]) is not { } kind)
        {
            return null;
        }

        var sequence = long.Parse(f[2], NumberStyles.None, CultureInfo.InvariantCulture);
        var at = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(f[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        if (sequence < 1)
        {
            return null;
        }

        var record = new SyncRecord(sequence, at, kind);
        switch (kind)
        {
            case SyncRecordKind.Answer when f.Length == 10 && f[7] is "0" or "1" && f[9] is "0" or "1" or "2" or "3" or "4":
                return record with
                {
                    Entry = int.Parse(f[4], NumberStyles.None, CultureInfo.InvariantCulture),
                    Answer = Unescape(f[5]),
                    Chosen = Unescape(f[6]),
                    Right = f[7] == "1",
                    Seconds = long.Parse(f[8], NumberStyles.None, CultureInfo.InvariantCulture) / 1000.0,
                    Round = (QuestionRound)int.Parse(f[9], NumberStyles.None, CultureInfo.InvariantCulture),
                };
            case SyncRecordKind.Solved when f.Length == 6:
                return record with { Entry = int.Parse(f[4], NumberStyles.None, CultureInfo.InvariantCulture), Answer = Unescape(f[5]) };
            case SyncRecordKind.Reset or SyncRecordKind.EraseHistory when f.Length == 5:
                return Seen(f[4]) is { } seen ? record with { Seen = seen } : null;
            case SyncRecordKind.Setting when f.Length == 6:
                return record with { Key = Unescape(f[4]), Value = long.Parse(f[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) };
            default:
                return null;
        }
    }

    private static Dictionary<string, long>? Seen(string text)
    {
        var seen = new Dictionary<string, long>(StringComparer.Ordinal);
        if (text == "-")
        {
            return seen;
        }

        foreach (var pair in text.Split(','))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0 || !DeviceId.IsValid(pair[..equals]) ||
                !long.TryParse(pair.AsSpan(equals + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var upTo) ||
                !seen.TryAdd(pair[..equals], upTo))
            {
                return null;
            }
        }

        return seen;
    }

    private static char Letter(SyncRecordKind kind) => kind switch
    {
        SyncRecordKind.Answer => 'A',
        SyncRecordKind.Solved => 'M',
        SyncRecordKind.Reset => 'R',
        SyncRecordKind.EraseHistory => 'E',
        SyncRecordKind.Setting => 'S',
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static SyncRecordKind? Kind(char letter) => letter switch
    {
        'A' => SyncRecordKind.Answer,
        'M' => SyncRecordKind.Solved,
        'R' => SyncRecordKind.Reset,
        'E' => SyncRecordKind.EraseHistory,
        'S' => SyncRecordKind.Setting,
        _ => null,
    };

    private static void Field(StringBuilder line, long value) => line.Append('\t').Append(value.ToString(CultureInfo.InvariantCulture));

    private static void Text(StringBuilder line, string text)
    {
        line.Append('\t');
        foreach (var c in text)
        {
            _ = c switch
            {
                '\\' => line.Append("\\\\"),
                '\t' => line.Append("\\t"),
                '\n' => line.Append("\\n"),
                '\r' => line.Append("\\r"),
                _ => line.Append(c),
            };
        }
    }

    private static string Unescape(string text)
    {
        if (!text.Contains('\\', StringComparison.Ordinal))
        {
            return text;
        }

        var plain = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                plain.Append(text[i]);
                continue;
            }

            if (++i >= text.Length)
            {
                throw new FormatException("a line ends inside an escape");
            }

            plain.Append(text[i] switch
            {
                '\\' => '\\',
                't' => '\t',
                'n' => '\n',
                'r' => '\r',
                _ => throw new FormatException("an unknown escape"),
            });
        }

        return plain.ToString();
    }
}

/// <summary>
/// The CRC-32 of the ISO-HDLC polynomial (as zip and PNG use) over a line's UTF-8 bytes: the checksum
/// every device log line ends with, so the polynomial never changes.
/// </summary>
internal static class LineChecksum
{
    /// <summary>The checksum of <paramref name="text"/>'s UTF-8 encoding.</summary>
    public static uint Of(ReadOnlySpan<char> text)
    {
        Span<byte> small = stackalloc byte[512];
        var count = Encoding.UTF8.GetByteCount(text);
        var bytes = count <= small.Length ? small[..count] : new byte[count];
        Encoding.UTF8.GetBytes(text, bytes);
        return Crc32.HashToUInt32(bytes);
    }
}
