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
    private const string FolderName = "lexiquill";

    /// <summary>
    /// The per-user data folder of the game (on Linux <c>$XDG_DATA_HOME/lexiquill</c>), or an empty string
    /// when the system names no such folder.
    /// </summary>
    public static string DefaultFolder()
    {
        // Named, not made: making it here would throw past the opener when it cannot be made (the
        // variable names a place below a file), where Open makes it and falls back to memory instead.
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        return data.Length == 0 ? string.Empty : Path.Combine(data, FolderName);
    }

    /// <summary>
    /// Opens the store file in <paramref name="folder"/>, creating the folder when missing. Never throws for
    /// a fault of the file or folder.
    /// </summary>
    /// <param name="folder">The folder of the store, usually <see cref="DefaultFolder"/>.</param>
    /// <param name="warnings">Where the one line about a damaged or unusable store goes.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside; the system clock if null.</param>
    /// <param name="isKnownKey">Which keys of a damaged store are worth keeping; every text key when null.</param>
    public static IPreferenceStore Open(string folder, TextWriter warnings, TimeProvider? clock = null,
        Func<string, bool>? isKnownKey = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(warnings);

        var opening = StoreFileOpener.Open(
            new StoreFileOptions(folder, SqlitePreferenceStore.FileName, new PreferenceSchema(isKnownKey))
            {
                Clock = clock ?? TimeProvider.System,
            });
        var rows = opening.Salvaged.Count;
        switch (opening.Kind)
        {
            case StoreOpeningKind.Opened:
                return new SqlitePreferenceStore(opening.File!, note: null);

            case StoreOpeningKind.SetAside:
                Warn(warnings, $"Preferences: {opening.Path} was damaged ({opening.Damage}); moved it to {opening.MovedTo} " +
                               $"and kept its {Rows(rows)} in a fresh store.");
                return new SqlitePreferenceStore(opening.File!,
                    $"Saved progress was damaged: {Rows(rows)} kept; the original is at {opening.MovedTo}");

            case StoreOpeningKind.DamagedLeftAlone:
                var why = $"{opening.Path} is damaged ({opening.Damage}) and another Lexiquill has it open";
                Warn(warnings, $"Preferences: {why}; left it alone and playing on its {Rows(rows)}; progress will not be kept after this run.");
                return new MemoryPreferenceStore(
                    new PreferenceStoreStatus { NotKept = $"another Lexiquill has the damaged store open; playing on a copy of its {Rows(rows)}" },
                    Values(opening.Salvaged));

            default:
                var fault = opening.Fault!.Value;
                var place = opening.Path.Length > 0 ? opening.Path : "the preference store";
                Warn(warnings, $"Preferences: cannot use {place} ({fault.Reason}); progress will not be kept after this run.");
                return new MemoryPreferenceStore(new PreferenceStoreStatus { NotKept = fault.Reason, PlaceUnusable = true }, values: null);
        }
    }

    private static string Rows(int count) => count == 1 ? "1 valid row" : $"{count} valid rows";

    private static IEnumerable<KeyValuePair<string, int>> Values(IEnumerable<SalvagedRow> rows) =>
        rows.Select(r => new KeyValuePair<string, int>((string)r.Values[0].Value!, (int)(long)r.Values[1].Value!));

    private static void Warn(TextWriter warnings, string line) => warnings.WriteLine(OneLine.Escape(line));
}
