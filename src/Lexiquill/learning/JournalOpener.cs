using Lexiquill.Engine.Services;
using Lexiquill.Engine.Storage;

namespace Lexiquill.Learning;

/// <summary>
/// Opens the learning journal in the data folder, through the engine's one place for store files. A
/// damaged file is moved aside whole and a fresh one started with its valid rows; a file of a later
/// version is left as it is; a file another instance has open while damaged, or a place that cannot be
/// used, gives a journal in memory. Either way the game plays on, and one line on the warnings writer
/// says what happened.
/// </summary>
public static class JournalOpener
{
    /// <summary>The journal in <paramref name="folder"/>; never throws for a fault of the file or folder.</summary>
    /// <param name="folder">The data folder, the preference store's.</param>
    /// <param name="warnings">Where the one line about a damaged, newer or unusable journal goes.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside, and paces retries.</param>
    public static IJournal Open(string folder, TextWriter warnings, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        ArgumentNullException.ThrowIfNull(clock);
        var path = folder.Length == 0 ? SqliteJournal.FileName : Path.Combine(folder, SqliteJournal.FileName);

        // Refused before SQLite touches the file, which opening could change.
        try
        {
            if (JournalSchema.HeaderVersion(path) is int version && version > JournalSchema.Current)
            {
                return TooNew(warnings, Path.GetFullPath(path), new JournalTooNewException(version, JournalSchema.Current));
            }
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // Whatever keeps the header from being read, the opening below says.
        }

        var opening = StoreFileOpener.Open(new StoreFileOptions(folder, SqliteJournal.FileName, JournalSchema.Instance) { Clock = clock });
        try
        {
            switch (opening.Kind)
            {
                case StoreOpeningKind.Opened:
                    return SqliteJournal.Over(opening.File!, clock, warnings);
                case StoreOpeningKind.SetAside:
                    var journal = SqliteJournal.Over(opening.File!, clock, warnings);
                    Warn(warnings, $"Journal: {opening.Path} was damaged ({opening.Damage}); moved it to {opening.MovedTo} " +
                                   $"and started a fresh journal{Kept(opening.Salvaged.Count)}.");
                    return journal;
                case StoreOpeningKind.DamagedLeftAlone:
                    Warn(warnings, $"Journal: {opening.Path} is damaged ({opening.Damage}) and another instance has it open; " +
                                   "left it as it is, and history will not be kept after this run.");
                    var view = new MemoryJournal("History is not kept after this run: the journal is damaged and in use elsewhere.");
                    foreach (var row in opening.Salvaged)
                    {
                        view.Append(FromRow(row));
                    }

                    return view;
                default:
                    Warn(warnings, $"Journal: cannot use {opening.Path} ({opening.Fault?.Reason}); history will not be kept after this run.");
                    return new MemoryJournal("History is not kept after this run: the journal file cannot be used.");
            }
        }
        catch (JournalTooNewException e)
        {
            return TooNew(warnings, opening.Path, e);
        }
    }

    private static MemoryJournal TooNew(TextWriter warnings, string path, JournalTooNewException e)
    {
        Warn(warnings, $"Journal: {path} is from a newer version of Lexiquill ({e.Message}); left it as it is and playing without a journal.");
        return new MemoryJournal("No history is kept: the journal is from a newer version of Lexiquill.");
    }

    private static string Kept(int rows) => rows == 0 ? "" : $" with the {rows} rows that could be read";

    private static JournalEvent FromRow(SalvagedRow row)
    {
        object? Value(string column) => row.Values.First(v => v.Key == column).Value;
        return new JournalEvent(
            DateTimeOffset.Parse((string)Value("at")!, System.Globalization.CultureInfo.InvariantCulture),
            (JournalEventKind)(long)Value("kind")!, (int)(long)Value("entry")!, (string)Value("answer")!, (string)Value("chosen")!,
            (long)Value("right")! != 0, (double)Value("seconds")!, (QuestionRound)(long)Value("round")!)
        {
            Origin = Value("origin") as string,
            Sequence = Value("seq") as long? ?? 0,
        };
    }

    private static void Warn(TextWriter warnings, string line) => warnings.WriteLine(OneLine.Escape(line));
}
