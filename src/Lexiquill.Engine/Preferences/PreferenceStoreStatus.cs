using Lexiquill.Engine.Storage;

namespace Lexiquill.Engine.Preferences;

/// <summary>How a preference store stands, for the player's notice and the end of a run.</summary>
public readonly record struct PreferenceStoreStatus
{
    /// <summary>Writes kept in memory because the storage refused them; they are retried.</summary>
    public int Pending { get; init; }

    /// <summary>Why the last try to write was refused; null while writes go through.</summary>
    public StoreFault? Refused { get; init; }

    /// <summary>Why nothing will be kept after this run (a store in memory); null for a store that keeps its values.</summary>
    public string? NotKept { get; init; }

    /// <summary>True when the store's place cannot keep anything at all, as against a view beside another instance's store.</summary>
    public bool PlaceUnusable { get; init; }

    /// <summary>Something the player should hear once about how the store was opened (a damaged store set aside), or null.</summary>
    public string? Note { get; init; }

    /// <summary>True while every write so far has reached the storage and it keeps them.</summary>
    public bool IsSaving => Pending == 0 && NotKept is null;
}
