using Lexiquill.Engine.Services;
using Lexiquill.Engine.Storage;

namespace Lexiquill.Learning;

/// <summary>
/// Opens the learning journal in the data folder, through the engine's one place for store files. A
/// damaged file is moved aside whole and a fresh one started with its valid rows; a file of a later
/// version is left as it is; a file another instance has open while damaged, or a place that cannot be
/// used, gives a journal in memory; a file refused for a while (a lock, a full disk) is tried again
/// until it opens. Either way the game plays on, one line on the warnings writer says what happened,
/// and the journal's problem says it for the screen.
/// </summary>
public static class JournalOpener
{
    /// <summary>The journal in <paramref name="folder"/>; never throws for a fault of the file or folder.</summary>
    /// <param name="folder">The data folder, the preference store's.</param>
    /// <param name="warnings">Where the one line about a damaged, newer or unusable journal goes.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside, and paces retries.</param>
    public static IJournal Open(string folder, TextWriter warnings, TimeProvider clock) => Open(folder, warnings, clock, out _);

    /// <summary>
    /// The journal in <paramref name="folder"/>, as <see cref="Open(string, TextWriter, TimeProvider)"/>; and
    /// in <paramref name="refused"/> why the file could not be used at this first try, or null when it
    /// could (a caller for whom the folder was named may then refuse the folder). A refusal that may pass
    /// (another program's lock, a full disk) gives a journal that keeps everything in memory, says that the
    /// history is not being saved, and tries the file again until it opens; any other gives a journal in
    /// memory that says the history is not kept.
    /// </summary>
    public static IJournal Open(string folder, TextWriter warnings, TimeProvider clock, out StoreFault? refused)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        ArgumentNullException.ThrowIfNull(clock);
        var synchronised = TextWriter.Synchronized(warnings);
        var (journal, fault, path) = TryOpen(folder, synchronised, clock);
        refused = fault;
        if (journal is not null)
        {
            return journal;
        }

        var why = fault!.Value;
        if (why.Kind is StoreFaultKind.Locked or StoreFaultKind.Full or StoreFaultKind.DiskError)
        {
            Warn(synchronised, $"Journal: cannot use {path} for now ({why.Reason}); keeping this run's history in memory and retrying.");
            return new WaitingJournal(why, () =>
            {
                var (again, stillRefused, _) = TryOpen(folder, synchronised, clock);
                if (again is not null)
                {
                    Warn(synchronised, $"Journal: {path} opened; history is being saved again.");
                }

                return (again, stillRefused);
            });
        }

        Warn(synchronised, $"Journal: cannot use {path} ({why.Reason}); history will not be kept after this run.");
        return new MemoryJournal($"History is not kept after this run: the journal cannot be used ({why.Reason})");
    }

    // One try at the file: its journal (maybe one in memory, for a damaged file in use elsewhere or one of
    // a later version), or null and why the file or folder refused.
    private static (IJournal? Journal, StoreFault? Fault, string Path) TryOpen(string folder, TextWriter warnings, TimeProvider clock)
    {
        var path = folder.Length == 0 ? SqliteJournal.FileName : Path.Combine(folder, SqliteJournal.FileName);

        // Refused before SQLite touches the file, which opening could change.
        try
        {
            if (JournalSchema.HeaderVersion(path) is int version && version > JournalSchema.Current)
            {
                return (TooNew(warnings, Path.GetFullPath(path), new JournalTooNewException(version, JournalSchema.Current)), null, path);
            }
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // Whatever keeps the header from being read (a FIFO, a link), the opening below says, touching nothing.
        }

        var opening = StoreFileOpener.Open(new StoreFileOptions(folder, SqliteJournal.FileName, JournalSchema.Instance) { Clock = clock });
        try
        {
            switch (opening.Kind)
            {
                case StoreOpeningKind.Opened:
                    return (SqliteJournal.Over(opening.File!, clock, warnings), null, opening.Path);
                case StoreOpeningKind.SetAside:
                    var journal = SqliteJournal.Over(opening.File!, clock, warnings);
                    Warn(warnings, $"Journal: {opening.Path} was damaged ({opening.Damage}); moved it to {opening.MovedTo} " +
                                   $"and started a fresh journal{Kept(Events(opening.Salvaged).Count())}{LostPart(opening.Lost)}.");
                    return (journal, null, opening.Path);
                case StoreOpeningKind.DamagedLeftAlone:
                    Warn(warnings, $"Journal: {opening.Path} is damaged ({opening.Damage}) and another instance has it open; " +
                                   "left it as it is, and history will not be kept after this run.");
                    var view = new MemoryJournal("History is not kept after this run: the journal is damaged and in use elsewhere.");
                    foreach (var row in Events(opening.Salvaged))
                    {
                        view.Append(FromRow(row));
                    }

                    return (view, null, opening.Path);
                default:
                    return (null, opening.Fault ?? StoreFault.Of(StoreFaultKind.Unusable, "it cannot be opened"), opening.Path);
            }
        }
        catch (JournalTooNewException e)
        {
            return (TooNew(warnings, opening.Path, e), null, opening.Path);
        }
    }

    private static MemoryJournal TooNew(TextWriter warnings, string path, JournalTooNewException e)
    {
        Warn(warnings, $"Journal: {path} is from a newer version of Lexiquill ({e.Message}); left it as it is and playing without a journal.");
        return new MemoryJournal("No history is kept: the journal is from a newer version of Lexiquill.");
    }

    private static string Kept(int rows) => rows == 0 ? "" : $" with the {rows} rows that could be read";

    private static string LostPart(string? lost) => lost is null ? "" : $"; it {lost}";

    // The answers and Resets among a salvage's rows; the settings beside them are no events.
    private static IEnumerable<SalvagedRow> Events(IEnumerable<SalvagedRow> rows) => rows.Where(r => r.Table == "events");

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
