/*
 * Builds device log records with fixed times and words, so that tests can state exactly what a
 * journal should hold after a merge. Each helper counts its minutes from Start, and the answers
 * take their words from WordList. Keys turns the merged events back into short strings to compare
 * with.
 */
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Sync;

namespace Lexiquill.Tests.Sync;

/// <summary>Records of device logs for tests, a minute apart from <see cref="Start"/>, and the devices that make them.</summary>
internal static class SyncRecords
{
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The ids differ in their last two characters, which is all that Keys shows of them: a record
    /// 5 of this device reads "01:5".
    /// </summary>
    public const string X = "0000000000000a01";
    public const string Y = "0000000000000b02";
    public const string Z = "0000000000000c03";
    public const string Here = "00000000000000ff";

    public static SyncRecord Right(long sequence, int entry, int minute = 0) => Answer(sequence, entry, true, minute);

    /// <summary>
    /// The chosen word is that of the next entry, so entry must not be the last in the list.
    /// </summary>
    public static SyncRecord Wrong(long sequence, int entry, int minute = 0) => Answer(sequence, entry, false, minute);

    /// <summary>
    /// Each pair names a device and a sequence number. A device given twice makes ToDictionary
    /// throw.
    /// </summary>
    public static SyncRecord Reset(long sequence, int minute, params (string Device, long UpTo)[] seen) =>
        new(sequence, Start.AddMinutes(minute), SyncRecordKind.Reset) { Seen = seen.ToDictionary(s => s.Device, s => s.UpTo) };

    public static SyncRecord Erase(long sequence, int minute, params (string Device, long UpTo)[] seen) =>
        new(sequence, Start.AddMinutes(minute), SyncRecordKind.EraseHistory) { Seen = seen.ToDictionary(s => s.Device, s => s.UpTo) };

    public static SyncRecord Setting(long sequence, int minute, string key, long value) =>
        new(sequence, Start.AddMinutes(minute), SyncRecordKind.Setting) { Key = key, Value = value };

    /// <summary>The journal's events as "device:sequence" (or "-" for one of this installation's own before sync), R for a Reset.</summary>
    public static string[] Keys(IEnumerable<JournalEvent> events) =>
        [.. events.Select(e => (e.Kind == JournalEventKind.Reset ? "R " : "") + (e.Origin is null ? "-" : $"{e.Origin[^2..]}:{e.Sequence}"))];

    private static SyncRecord Answer(long sequence, int entry, bool right, int minute) =>
        new(sequence, Start.AddMinutes(minute), SyncRecordKind.Answer)
        {
            Entry = entry,
            Answer = WordList.Entries[entry].Word,
            Chosen = WordList.Entries[right ? entry : entry + 1].Word,
            Right = right,
            Seconds = 2.5,
        };
}
