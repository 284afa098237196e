using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Journal;

/// <summary>
/// Where merged events go: each rule on a small journal, written out by hand, applied by the journal in
/// memory and by the file. The rules are one copy that both apply; the expected rows here are not, so a
/// fault in a rule fails both, and a fault in either journal's application of it fails that one.
/// </summary>
public sealed class JournalPlacementTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);

    // Rows written short: "x1@5" device x's record 1, answered at minute 5; "L@5" an answer of this
    // installation without an origin; "R@5" a Reset of this installation; "Rx3@5" device x's Reset, record 3.
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // Another device's Reset: what it had not seen of other devices since the last Reset goes after it.
        { "reset moves what it had not seen", "R@0 x1@1 y1@2 L@3 x2@4", "reset", "Rx3@5 seen x:1", "R@0 x1@1 L@3 Rx3@5 y1@2 x2@4" },
        { "reset that had seen everything", "x1@1 y1@2", "reset", "Rx3@5 seen x:1 y:1", "x1@1 y1@2 Rx3@5" },
        { "reset already held", "x1@1 Rx3@2 y1@3", "reset", "Rx3@2 seen x:1", "x1@1 Rx3@2 y1@3" },

        // Answers a Reset covers: just before the last Reset, the rows after it following.
        { "covered answers go before the last reset", "L@0 R@1 y1@2 R@3 x5@4", "covered", "z1@9 z2@10", "L@0 R@1 y1@2 z1@9 z2@10 R@3 x5@4" },
        { "covered answers without a reset", "L@0 y1@2", "covered", "z1@1", "L@0 y1@2 z1@1" },
        { "covered answers held already", "R@1 z1@2", "covered", "z1@2", "R@1 z1@2" },

        // Answers no Reset covers: in time order from the earliest of them on, since the last Reset.
        { "newer answers stay at the end", "R@0 L@1 y1@2", "in order", "x1@3 x2@4", "R@0 L@1 y1@2 x1@3 x2@4" },
        { "older answers take their place in time", "L@5 R@6 y1@7 L@9", "in order", "x1@8 x2@10", "L@5 R@6 y1@7 x1@8 L@9 x2@10" },
        { "answers before the last reset stay after it", "R@6 y1@7", "in order", "x1@1", "R@6 x1@1 y1@7" },
        { "ties in time go by device, then record", "R@0 y2@5", "in order", "x1@5 y1@5", "R@0 x1@5 y1@5 y2@5" },
        { "an older row between rows in order already moves nothing", "R@0 x1@5 L@3", "in order", "y1@5", "R@0 x1@5 L@3 y1@5" },
        { "only some answers new", "R@0 x1@5", "in order", "x1@5 x2@4", "R@0 x2@4 x1@5" },
        { "ties in order already move nothing", "R@0 x1@5", "in order", "x2@5 y1@5", "R@0 x1@5 x2@5 y1@5" },
        { "a tie out of order by device alone moves", "R@0 y1@5", "in order", "x1@5", "R@0 x1@5 y1@5" },
        { "a tie out of order by record alone moves", "R@0 x2@5", "in order", "x1@5", "R@0 x1@5 x2@5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_journal_in_memory_and_the_file_place_merged_events_as_the_rule_says(string why, string before, string how, string arriving, string after)
    {
        var memory = new MemoryJournal();
        Place(memory, before, how, arriving);
        Assert.True(after == Script(memory.ReadAll()), $"{why}: in memory, {Script(memory.ReadAll())}");

        using var temp = new TempFolder();
        var file = JournalOpener.Open(JournalFold.Instance, temp.Path, TextWriter.Null, TimeProvider.System);
        Place(file, before, how, arriving);

        // Before the commit, from the writes queued; after it, from the file's rows.
        Assert.True(after == Script(file.ReadAll()), $"{why}: queued, {Script(file.ReadAll())}");
        Assert.True(file.WaitForCommits(TimeSpan.FromSeconds(30)));
        Assert.True(after == Script(file.ReadAll()), $"{why}: committed, {Script(file.ReadAll())}");
        file.Dispose();
        var read = JournalFile.Read(Path.Combine(temp.Path, SqliteJournal.FileName));
        Assert.True(after == Script(read), $"{why}: on disk, {Script(read)}");
    }

    private static void Place(IJournal journal, string before, string how, string arriving)
    {
        foreach (var e in Events(before))
        {
            journal.Append(e);
        }

        var parts = arriving.Split(" seen ");
        var events = Events(parts[0]);
        switch (how)
        {
            case "reset":
                var seen = parts[1].Split(' ').Select(s => s.Split(':')).ToDictionary(s => s[0], s => long.Parse(s[1], System.Globalization.CultureInfo.InvariantCulture));
                journal.AppendReset(events.Single(), seen);
                break;
            case "covered":
                journal.AppendCovered(events);
                break;
            default:
                journal.AppendInOrder(events);
                break;
        }
    }

    private static List<JournalEvent> Events(string script) =>
        [.. script.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(step =>
        {
            var (what, minute) = (step[..step.IndexOf('@', StringComparison.Ordinal)], int.Parse(step[(step.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            var at = Start.AddMinutes(minute);
            var reset = what.StartsWith('R');
            var source = reset ? what[1..] : what;
            var e = reset ? JournalEvent.ResetAt(at) : JournalEvent.Answered(at, minute, WordList.Entries[minute].Word, "", true, 1);
            return source is "" or "L" ? e : e with { Origin = source[..1], Sequence = long.Parse(source[1..], System.Globalization.CultureInfo.InvariantCulture) };
        })];

    private static string Script(IEnumerable<JournalEvent> events) =>
        string.Join(' ', events.Select(e =>
            (e.Kind == JournalEventKind.Reset ? "R" : e.Origin is null ? "L" : "") + (e.Origin is { } o ? $"{o}{e.Sequence}" : "") +
            $"@{(int)(e.At - Start).TotalMinutes}"));
}
