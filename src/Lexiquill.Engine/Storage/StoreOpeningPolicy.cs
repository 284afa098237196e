namespace Lexiquill.Engine.Storage;

/// <summary>What a store does with the outcome of opening its file.</summary>
public enum StoreUse
{
    /// <summary>Play on the file's store.</summary>
    File,

    /// <summary>Play on a fresh file's store that holds a damaged file's valid rows; the damaged one was set aside.</summary>
    Fresh,

    /// <summary>Play on a copy in memory of a damaged file's valid rows, kept for this run only: another instance has the file open.</summary>
    View,

    /// <summary>Keep every change in memory and try the file again (<see cref="WaitingStore{T}"/>): its refusal may pass.</summary>
    Wait,

    /// <summary>Play in memory, keeping nothing after this run: the place cannot keep anything.</summary>
    Memory,

    /// <summary>Keep every change in memory while the damaged file is set aside and salvaged off the main thread (<see cref="WaitingStore{T}"/>).</summary>
    Salvage,
}

/// <summary>How a store is named in the lines that say what its opening came to.</summary>
/// <param name="Name">The line's first word, such as "Preferences".</param>
/// <param name="Store">What a fresh file of it is called, such as "store".</param>
/// <param name="Kept">What the player keeps in it, such as "progress".</param>
public sealed record StoreWords(string Name, string Store, string Kept);

/// <summary>
/// The one opening policy of the game's stores: which refusals are worth waiting for, what each outcome
/// of <see cref="StoreFileOpener.Open"/> means for the store, and the one line each says. The preference
/// store and the journal both decide through it, so they wait, retry and warn alike.
/// </summary>
public static class StoreOpeningPolicy
{
    /// <summary>
    /// True for a refusal that may pass while the game runs (another program's lock, a full disk, a
    /// disk error): the store then keeps changes in memory and tries the file again until it opens.
    /// Any other refusal (a place that cannot hold a file, one that only reads) will not pass by itself.
    /// </summary>
    public static bool MayPass(StoreFault fault) => fault.Kind is StoreFaultKind.Locked or StoreFaultKind.Full or StoreFaultKind.DiskError;

    /// <summary>What the store does with <paramref name="opening"/>, and the one line to warn with (null for none).</summary>
    /// <param name="opening">What opening the file came to.</param>
    /// <param name="words">How the store is named.</param>
    /// <param name="rows">How many of the salvaged rows the player would call rows (events, keys), for the line.</param>
    public static (StoreUse Use, string? Line) Decide(StoreOpening opening, StoreWords words, int rows)
    {
        ArgumentNullException.ThrowIfNull(opening);
        ArgumentNullException.ThrowIfNull(words);
        switch (opening.Kind)
        {
            case StoreOpeningKind.Opened:
                return (StoreUse.File, null);
            case StoreOpeningKind.SetAside:
                return (StoreUse.Fresh, $"{words.Name}: {opening.Path} was damaged ({opening.Damage}); moved it to {opening.MovedTo} " +
                                        $"and started a fresh {words.Store}{Rows(" with the", rows)}{Lost(opening.Lost)}.");
            case StoreOpeningKind.Damaged:
                return (StoreUse.Salvage, $"{words.Name}: {opening.Path} is damaged ({opening.Damage}); setting it aside and keeping what can be read, while the game plays on.");
            case StoreOpeningKind.DamagedLeftAlone:
                return (StoreUse.View, $"{words.Name}: {opening.Path} is damaged ({opening.Damage}) and another Lexiquill has it open; " +
                                       $"left it as it is and playing on{Rows(" the", rows, none: " nothing of it")}; {words.Kept} will not be kept after this run.");
            default:
                var fault = opening.Fault ?? StoreFault.Of(StoreFaultKind.Unusable, "it cannot be opened");
                var place = opening.Path.Length > 0 ? opening.Path : $"the {words.Store}";
                return MayPass(fault)
                    ? (StoreUse.Wait, Retrying(words, place, fault))
                    : (StoreUse.Memory, $"{words.Name}: cannot use {place} ({fault.Reason}); {words.Kept} will not be kept after this run.");
        }
    }

    /// <summary>The line of a store that keeps this run in memory while it tries its file again.</summary>
    public static string Retrying(StoreWords words, string place, StoreFault fault)
    {
        ArgumentNullException.ThrowIfNull(words);
        return $"{words.Name}: cannot use {place} for now ({fault.Reason}); keeping this run's {words.Kept} in memory and retrying.";
    }

    /// <summary>The line of a store whose file opened after it had waited.</summary>
    public static string OpenedAgain(StoreWords words, string place)
    {
        ArgumentNullException.ThrowIfNull(words);
        return $"{words.Name}: {place} opened; {words.Kept} is being saved again.";
    }

    private static string Rows(string lead, int rows, string none = "") => rows switch
    {
        0 => none,
        1 => $"{lead} 1 row that could be read",
        _ => $"{lead} {rows} rows that could be read",
    };

    private static string Lost(string? lost) => lost is null ? "" : $"; it {lost}";
}
