using System.Globalization;
using Lexiquill.Journal;
using Lexiquill.Learning;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// The crash harness's check of the learning journal after each kill of the autoplayed game: the rows
/// kept before are all still there, unchanged and first; after them come the rows of every move the run
/// acknowledged, in order ("right N" and "wrong" one answer each, "double N" two, "reset" a Reset,
/// "replay" none); beyond those, at most the rows of the one move in flight. The journal opens as it is.
/// </summary>
internal sealed class JournalCheck
{
    // A double press, the largest move, appends two answers.
    private const int MostRowsInFlight = 2;

    private List<JournalEvent> _kept = [];

    public string? AfterKill(string folder, IReadOnlyList<string> lines)
    {
        var warnings = new StringWriter();
        List<JournalEvent> rows;
        using (var journal = JournalOpener.Open(JournalFold.Instance, folder, warnings, TimeProvider.System))
        {
            if (warnings.ToString().Length > 0 || journal is not SqliteJournal)
            {
                return $"the journal did not open as it was: {warnings.ToString().Trim()}";
            }

            rows = [.. journal.ReadAll()];
        }

        var kept = _kept;
        _kept = rows;
        if (rows.Count < kept.Count || !rows.Take(kept.Count).SequenceEqual(kept))
        {
            return $"the journal lost or changed rows it held before this run ({kept.Count} before, {rows.Count} now)";
        }

        var expected = Expected(lines);
        var added = rows.Skip(kept.Count).ToList();
        if (added.Count < expected.Count || added.Count > expected.Count + MostRowsInFlight)
        {
            return $"the journal gained {added.Count} rows for {expected.Count} acknowledged (at most {MostRowsInFlight} more may be in flight)";
        }

        for (var i = 0; i < expected.Count; i++)
        {
            var (kind, entry, right) = expected[i];
            var row = added[i];
            if (row.Kind != kind || (entry is { } e && row.Entry != e) || (right is { } r && row.Right != r))
            {
                return $"journal row {kept.Count + i + 1} is {row.Kind} {row.Entry} {(row.Right ? "right" : "wrong")}, " +
                       $"where the move acknowledged was {kind} {entry} {right}";
            }
        }

        return null;
    }

    private static List<(JournalEventKind Kind, int? Entry, bool? Right)> Expected(IReadOnlyList<string> lines)
    {
        var rows = new List<(JournalEventKind, int?, bool?)>();
        foreach (var parts in lines.Select(l => l.Split(' ')))
        {
            switch (parts)
            {
                case ["right", var n]:
                    rows.Add((JournalEventKind.Answer, int.Parse(n, CultureInfo.InvariantCulture), true));
                    break;
                case ["double", var n]:
                    rows.Add((JournalEventKind.Answer, int.Parse(n, CultureInfo.InvariantCulture), true));
                    rows.Add((JournalEventKind.Answer, int.Parse(n, CultureInfo.InvariantCulture), true));
                    break;
                case ["wrong"]:
                    rows.Add((JournalEventKind.Answer, null, false));
                    break;
                case ["reset"]:
                    rows.Add((JournalEventKind.Reset, null, null));
                    break;
            }
        }

        return rows;
    }
}
