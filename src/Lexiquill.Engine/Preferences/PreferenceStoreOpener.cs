using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;

namespace Lexiquill.Engine.Preferences;

/// <summary>
/// Opens the game's preference store in a folder. A damaged store file that no other instance has open is
/// moved aside whole and replaced by a fresh one holding its valid rows; one that another instance has
/// open is left alone and its valid rows are served from memory; a folder or file that cannot be used
/// gives an empty store in memory. Either way the game starts, one line on the warnings writer says what
/// happened, and the store's <see cref="IPreferenceStore.Status"/> says it for the screen.
/// </summary>
public static class PreferenceStoreOpener
{
    /// <summary>
    /// The per-user data folder of the game, as the system names it (<see cref="DesktopSystem.DataFolder"/>:
    /// <c>$XDG_DATA_HOME/lexiquill</c> on Linux, <c>%LOCALAPPDATA%\Lexiquill</c> on Windows,
    /// <c>~/Library/Application Support/Lexiquill</c> on macOS), or an empty string when it names none.
    /// Named, not made: <see cref="Open"/> makes it, and falls back to memory when it cannot.
    /// </summary>
    public static string DefaultFolder() => DesktopSystem.Current.DataFolder;

    /// <summary>
    /// Opens the store file in <paramref name="folder"/>, creating the folder when missing. Never throws for
    /// a fault of the file or folder.
    /// </summary>
    /// <param name="folder">The folder of the store, usually <see cref="DefaultFolder"/>.</param>
    /// <param name="warnings">Where the one line about a damaged or unusable store goes.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside; the system clock if null.</param>
    /// <param name="isKnownKey">Which keys of a damaged store are worth keeping; every text key when null.</param>
    /// <param name="retryLocked">
    /// True to meet a refusal that may pass (<see cref="StoreOpeningPolicy.MayPass"/>: another program's
    /// lock, a full disk) with a store that keeps every change in memory and tries the file again until it
    /// opens (<see cref="WaitingPreferenceStore"/>); false to give a store in memory whose status says the
    /// place cannot be used.
    /// </param>
    /// <param name="knownKeys">Keys a damaged store's salvage looks up one by one, past a page it cannot read in order.</param>
    public static IPreferenceStore Open(string folder, TextWriter warnings, TimeProvider? clock = null,
        Func<string, bool>? isKnownKey = null, bool retryLocked = false, IEnumerable<string>? knownKeys = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        var (first, use, fault, place) = OpenOnce(folder, warnings, clock, isKnownKey, knownKeys, waitAllowed: retryLocked);
        if (use != StoreUse.Wait)
        {
            return first;
        }

        first.Dispose();
        return new WaitingPreferenceStore(fault!.Value, () =>
        {
            var (again, stillUse, stillRefused, _) = OpenOnce(folder, TextWriter.Null, clock, isKnownKey, knownKeys, waitAllowed: true);
            if (stillUse == StoreUse.Wait)
            {
                again.Dispose();
                return (null, stillRefused);
            }

            Warn(warnings, again is MemoryPreferenceStore memory
                ? $"Preferences: the store opened in memory only: {memory.Status.NotKept}."
                : StoreOpeningPolicy.OpenedAgain(Words, place));
            return (again, null);
        }, clock);
    }

    private static readonly StoreWords Words = new("Preferences", "store", "progress");

    // One try, decided by the stores' one policy: the store, what it is, the refusal, and the file's path.
    private static (IPreferenceStore Store, StoreUse Use, StoreFault? Refused, string Path) OpenOnce(string folder, TextWriter warnings, TimeProvider? clock,
        Func<string, bool>? isKnownKey, IEnumerable<string>? knownKeys, bool waitAllowed)
    {
        var opening = StoreFileOpener.Open(
            new StoreFileOptions(folder, SqlitePreferenceStore.FileName, new PreferenceSchema(isKnownKey, knownKeys))
            {
                Clock = clock ?? TimeProvider.System,
            });
        var rows = opening.Salvaged.Count;
        var (use, line) = StoreOpeningPolicy.Decide(opening, Words, rows);
        if (use == StoreUse.Wait && !waitAllowed)
        {
            // A caller that cannot wait (a folder named on the command line, a terminal command) plays in memory.
            use = StoreUse.Memory;
            line = StoreOpeningPolicy.Decide(opening with { Fault = StoreFault.Of(StoreFaultKind.Unusable, opening.Fault!.Value.Reason) }, Words, rows).Line;
        }

        if (line is not null)
        {
            Warn(warnings, line);
        }

        IPreferenceStore store = use switch
        {
            StoreUse.File => new SqlitePreferenceStore(opening.File!, note: null),
            StoreUse.Fresh => new SqlitePreferenceStore(opening.File!, $"Saved progress was damaged: {Rows(rows)} kept; the original is at {opening.MovedTo}"),
            StoreUse.View => new MemoryPreferenceStore(
                new PreferenceStoreStatus { NotKept = $"another Lexiquill has the damaged store open; playing on a copy of its {Rows(rows)}" },
                Values(opening.Salvaged)),
            _ => new MemoryPreferenceStore(new PreferenceStoreStatus { NotKept = opening.Fault!.Value.Reason, PlaceUnusable = true }, values: null),
        };
        return (store, use, opening.Fault, opening.Path);
    }

    private static string Rows(int count) => count == 1 ? "1 valid row" : $"{count} valid rows";

    private static IEnumerable<KeyValuePair<string, int>> Values(IEnumerable<SalvagedRow> rows) =>
        rows.Select(r => new KeyValuePair<string, int>((string)r.Values[0].Value!, (int)(long)r.Values[1].Value!));

    private static void Warn(TextWriter warnings, string line) => warnings.WriteLine(OneLine.Escape(line));
}
