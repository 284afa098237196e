using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill.Tests.Learning;

/// <summary>Journal rows for tests, written short: "w17" a miss of entry 17, "r17" a right answer, "R" a Reset.</summary>
internal static class Journals
{
    public static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);

    public static JournalEvent Wrong(int entry, DateTimeOffset at) =>
        JournalEvent.Answered(at, entry, WordList.Entries[entry].Word, WordList.Entries[(entry + 1) % 321].Word, false, 1);

    public static JournalEvent Right(int entry, DateTimeOffset at) =>
        JournalEvent.Answered(at, entry, WordList.Entries[entry].Word, WordList.Entries[entry].Word, true, 1);

    /// <summary>The rows <paramref name="script"/> stands for, a minute apart from <see cref="Start"/>.</summary>
    public static List<JournalEvent> Of(string script) =>
        [.. script.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((step, i) =>
        {
            var at = Start.AddMinutes(i);
            return step[0] switch
            {
                'R' => JournalEvent.ResetAt(at),
                'w' => Wrong(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture), at),
                _ => Right(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture), at),
            };
        })];
}
