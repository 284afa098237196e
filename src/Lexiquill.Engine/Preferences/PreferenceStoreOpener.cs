using Lexiquill.Engine.Services;
using Lexiquill.Engine.Storage;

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
    /// True to meet a file that another program keeps locked with a store that keeps every change in memory
    /// and tries the file again until it opens (<see cref="WaitingPreferenceStore"/>); false to give a store
    /// in memory whose status says the place cannot be used.
    /// </param>
    /// <param name="knownKeys">Keys a damaged store's salvage looks up one by one, past a page it cannot read in order.</param>
    public static IPreferenceStore Open(string folder, TextWriter warnings, TimeProvider? clock = null,
        Func<string, bool>? isKnownKey = null, bool retryLocked = false, IEnumerable<string>? knownKeys = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);
        var (first, refused) = OpenOnce(folder, warnings, clock, isKnownKey, knownKeys, retryLocked);
        if (!retryLocked || refused is not { IsTransient: true } fault)
        {
            return first;
        }

        first.Dispose();
        return new WaitingPreferenceStore(fault, () =>
        {
            var (again, stillRefused) = OpenOnce(folder, TextWriter.Null, clock, isKnownKey, knownKeys, retrying: true);
            if (stillRefused is { IsTransient: true })
            {
                return null;
            }

            Warn(warnings, again is MemoryPreferenceStore memory
                ? $"Preferences: the store opened in memory only: {memory.Status.NotKept}."
                : "Preferences: the store opened; progress is being saved again.");
            return again;
        });
    }

    // One try: the store, and the refusal when the place could not be used at all.
    private static (IPreferenceStore Store, StoreFault? Refused) OpenOnce(string folder, TextWriter warnings, TimeProvider? clock,
        Func<string, bool>? isKnownKey, IEnumerable<string>? knownKeys, bool retrying)
    {
        var opening = StoreFileOpener.Open(
            new StoreFileOptions(folder, SqlitePreferenceStore.FileName, new PreferenceSchema(isKnownKey, knownKeys))
            {
                Clock = clock ?? TimeProvider.System,
            });
        var rows = opening.Salvaged.Count;
        switch (opening.Kind)
        {
            case StoreOpeningKind.Opened:
                return (new SqlitePreferenceStore(opening.File!, note: null), null);

            case StoreOpeningKind.SetAside:
                Warn(warnings, $"Preferences: {opening.Path} was damaged ({opening.Damage}); moved it to {opening.MovedTo} " +
                               $"and kept its {Rows(rows)} in a fresh store.");
                return (new SqlitePreferenceStore(opening.File!,
                    $"Saved progress was damaged: {Rows(rows)} kept; the original is at {opening.MovedTo}"), null);

            case StoreOpeningKind.DamagedLeftAlone:
                var why = $"{opening.Path} is damaged ({opening.Damage}) and another Lexiquill has it open";
                Warn(warnings, $"Preferences: {why}; left it alone and playing on its {Rows(rows)}; progress will not be kept after this run.");
                return (new MemoryPreferenceStore(
                    new PreferenceStoreStatus { NotKept = $"another Lexiquill has the damaged store open; playing on a copy of its {Rows(rows)}" },
                    Values(opening.Salvaged)), null);

            default:
                var fault = opening.Fault!.Value;
                var place = opening.Path.Length > 0 ? opening.Path : "the preference store";
                Warn(warnings, retrying && fault.IsTransient
                    ? $"Preferences: cannot use {place} for now ({fault.Reason}); keeping progress in memory and retrying."
                    : $"Preferences: cannot use {place} ({fault.Reason}); progress will not be kept after this run.");
                return (new MemoryPreferenceStore(new PreferenceStoreStatus { NotKept = fault.Reason, PlaceUnusable = true }, values: null), fault);
        }
    }

    private static string Rows(int count) => count == 1 ? "1 valid row" : $"{count} valid rows";

    private static IEnumerable<KeyValuePair<string, int>> Values(IEnumerable<SalvagedRow> rows) =>
        rows.Select(r => new KeyValuePair<string, int>((string)r.Values[0].Value!, (int)(long)r.Values[1].Value!));

    private static void Warn(TextWriter warnings, string line) => warnings.WriteLine(OneLine.Escape(line));
}
