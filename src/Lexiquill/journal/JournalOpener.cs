using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;

namespace Lexiquill.Journal;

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
    private static readonly StoreWords Words = new("Journal", "journal", "history");

    /// <summary>The journal in <paramref name="folder"/>; never throws for a fault of the file or folder.</summary>
    /// <param name="fold">What the file's summary holds of the events (the figures' fold, which the game hands over).</param>
    /// <param name="folder">The data folder, the preference store's.</param>
    /// <param name="warnings">Where the one line about a damaged, newer or unusable journal goes.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside, and paces retries.</param>
    public static IJournal Open(IJournalFold fold, string folder, TextWriter warnings, TimeProvider clock) => Open(fold, folder, warnings, clock, out _);

    /// <summary>
    /// The journal in <paramref name="folder"/>, as <see cref="Open(IJournalFold, string, TextWriter, TimeProvider)"/>; and
    /// in <paramref name="refused"/> why the file could not be used at this first try, or null when it
    /// could (a caller for whom the folder was named may then refuse the folder). A refusal that may pass
    /// (another program's lock, a full disk) gives a journal that keeps everything in memory, says that the
    /// history is not being saved, and tries the file again until it opens; any other gives a journal in
    /// memory that says the history is not kept. With <paramref name="salvageInBackground"/>, a damaged
    /// file is set aside and salvaged off the caller's thread, the journal keeping everything meanwhile
    /// (a long history takes a moment to salvage, which the window does not wait for).
    /// </summary>
    public static IJournal Open(IJournalFold fold, string folder, TextWriter warnings, TimeProvider clock, out StoreFault? refused, bool salvageInBackground = false)
    {
        ArgumentNullException.ThrowIfNull(fold);
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        ArgumentNullException.ThrowIfNull(clock);
        var synchronised = TextWriter.Synchronized(warnings);
        var (journal, use, fault, path) = TryOpen(fold, folder, synchronised, clock, salvageLater: salvageInBackground);
        refused = use is StoreUse.Wait or StoreUse.Memory ? fault : null;
        switch (use)
        {
            case StoreUse.Salvage:
                return new WaitingJournal(fault: null, () =>
                {
                    var (salvaged, then, why, _) = TryOpen(fold, folder, synchronised, clock, salvageLater: false);
                    return (salvaged, then is StoreUse.Wait or StoreUse.Memory ? why : null);
                }, clock);
            case StoreUse.Wait:
                return new WaitingJournal(fault, () =>
                {
                    var (again, then, stillRefused, _) = TryOpen(fold, folder, TextWriter.Null, clock, salvageLater: false);
                    if (again is not null)
                    {
                        Warn(synchronised, StoreOpeningPolicy.OpenedAgain(Words, path));
                    }

                    return (again, then is StoreUse.Wait or StoreUse.Memory ? stillRefused : null);
                }, clock);
            case StoreUse.Memory:
                return new MemoryJournal($"History is not kept after this run: the journal cannot be used ({fault?.Reason})");
            default:
                return journal!;
        }
    }

    // One try at the file, decided by the stores' one policy: its journal (maybe one in memory, for a
    // damaged file in use elsewhere or one of a later version), what it is, the refusal, and the path.
    // The one line the policy says goes on the warnings writer.
    private static (IJournal? Journal, StoreUse Use, StoreFault? Fault, string Path) TryOpen(IJournalFold fold, string folder, TextWriter warnings, TimeProvider clock, bool salvageLater)
    {
        var path = folder.Length == 0 ? SqliteJournal.FileName : Path.Combine(folder, SqliteJournal.FileName);

        // Refused before SQLite touches the file, which opening could change.
        try
        {
            if (JournalSchema.HeaderVersion(path) is int version && version > JournalSchema.Current)
            {
                return (TooNew(warnings, Path.GetFullPath(path), new JournalTooNewException(version, JournalSchema.Current)), StoreUse.View, null, path);
            }
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // Whatever keeps the header from being read (a FIFO, a link), the opening below says, touching nothing.
        }

        var opening = StoreFileOpener.Open(new StoreFileOptions(folder, SqliteJournal.FileName, JournalSchema.Instance) { Clock = clock, SalvageLater = salvageLater });
        var events = Events(opening.Salvaged).ToList();

        // The rows the fresh file holds, counted there: two salvaged rows may have been one answer.
        var kept = opening.Kind == StoreOpeningKind.SetAside ? EventsIn(opening.File!) : events.Count;
        var (use, line) = StoreOpeningPolicy.Decide(opening, Words, kept);
        try
        {
            IJournal? journal = use switch
            {
                StoreUse.File => SqliteJournal.Over(opening.File!, fold, clock, warnings),
                StoreUse.Fresh => SqliteJournal.Over(opening.File!, fold, clock, warnings),
                StoreUse.View => View(events),
                _ => null,
            };
            // A salvage to be made off the caller's thread says its one line once it is made.
            if (line is not null && use != StoreUse.Salvage)
            {
                Warn(warnings, line);
            }

            if (use == StoreUse.Fresh && journal is SqliteJournal fresh)
            {
                fresh.Note = $"The history file was damaged: {Rows(kept)} kept; the original is at {opening.MovedTo}" +
                             (opening.Lost is { } lost ? $"; it {lost}" : "");
            }

            return (journal, use, opening.Fault, opening.Path.Length > 0 ? opening.Path : path);
        }
        catch (JournalTooNewException e)
        {
            return (TooNew(warnings, opening.Path, e), StoreUse.View, null, opening.Path);
        }
    }

    private static MemoryJournal View(IEnumerable<SalvagedRow> events)
    {
        var view = new MemoryJournal("History is not kept after this run: the journal is damaged and in use elsewhere.");
        foreach (var row in events)
        {
            view.Append(FromRow(row));
        }

        return view;
    }

    private static string Rows(int count) => count == 1 ? "1 row" : $"{count} rows";

    private static int EventsIn(StoreFile file)
    {
        try
        {
            using var command = file.Connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM events";
            return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            // A fresh file that cannot be counted is said by the journal's own problem; the line goes without a figure.
            return 0;
        }
    }

    private static MemoryJournal TooNew(TextWriter warnings, string path, JournalTooNewException e)
    {
        Warn(warnings, $"Journal: {path} is from a newer version of Lexiquill ({e.Message}); left it as it is and playing without a journal.");
        return new MemoryJournal("No history is kept: the journal is from a newer version of Lexiquill.");
    }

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
