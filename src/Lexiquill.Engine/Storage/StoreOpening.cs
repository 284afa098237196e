namespace Lexiquill.Engine.Storage;

/// <summary>What opening a store file came to.</summary>
public enum StoreOpeningKind
{
    /// <summary>The file is open, as it was found or new.</summary>
    Opened,

    /// <summary>The file was damaged: it was moved aside whole, and a fresh file holds its valid rows.</summary>
    SetAside,

    /// <summary>
    /// The file is damaged but was left as found: another instance has it open (or the options say not to
    /// move it). Its valid rows were read, for a view that is not kept.
    /// </summary>
    DamagedLeftAlone,

    /// <summary>The file or its folder cannot keep anything; nothing was made or changed.</summary>
    Unusable,

    /// <summary>
    /// The file is damaged and was left as found, nothing of it read (the options asked for the salvage
    /// later): opening it again without <see cref="StoreFileOptions.SalvageLater"/>, off the main thread,
    /// sets it aside and salvages it.
    /// </summary>
    Damaged,
}

/// <summary>The outcome of <see cref="StoreFileOpener.Open"/>.</summary>
public sealed record StoreOpening
{
    /// <summary>What happened.</summary>
    public required StoreOpeningKind Kind { get; init; }

    /// <summary>The full path of the database file (or where it would be).</summary>
    public required string Path { get; init; }

    /// <summary>The open file for <see cref="StoreOpeningKind.Opened"/> and <see cref="StoreOpeningKind.SetAside"/>; the caller disposes it.</summary>
    public StoreFile? File { get; init; }

    /// <summary>What was wrong with a damaged file, in one line.</summary>
    public string? Damage { get; init; }

    /// <summary>Where a damaged file was moved to.</summary>
    public string? MovedTo { get; init; }

    /// <summary>The valid rows of a damaged file: written into the fresh file, or read for the view.</summary>
    public IReadOnlyList<SalvagedRow> Salvaged { get; init; } = [];

    /// <summary>What the owner's salvage says could not be read of a damaged file (a table past its damage, say), or null.</summary>
    public string? Lost { get; init; }

    /// <summary>True for a damaged file left alone because another instance had it open at the moment of looking.</summary>
    internal bool Contended { get; init; }

    /// <summary>True when the valid rows of a damaged file left alone were read for the view.</summary>
    internal bool Viewed { get; init; }

    /// <summary>Why the file cannot be used, for <see cref="StoreOpeningKind.Unusable"/>.</summary>
    public StoreFault? Fault { get; init; }
}
