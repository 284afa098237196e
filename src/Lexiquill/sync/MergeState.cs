namespace Lexiquill.Sync;

/// <summary>What merging one record did.</summary>
internal enum Merged
{
    /// <summary>The record was merged before; nothing changed.</summary>
    Before,

    /// <summary>The record is merged now.</summary>
    Now,

    /// <summary>The record is merged now, and is the latest change to its setting.</summary>
    Latest,
}

/// <summary>
/// What every device's log says once merged: pure rules, the same whatever order the records arrive in
/// and however often each arrives. A record is known by its device and sequence number, and merged once.
/// A word is solved when some record solves it that no Reset covers; a Reset or Erase history covers
/// exactly the records its device had seen (its seen map: up to which sequence number of each device),
/// so what was made elsewhere after it survives it. Of the changes to one setting the latest wins (ties
/// go to the higher device id, then the higher sequence number).
/// </summary>
internal sealed class MergeState(int entries)
{
    private readonly Dictionary<string, HashSet<long>> _merged = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _highest = new(StringComparer.Ordinal);

    // Per device, the highest sequence number any Reset (any Erase history) has seen of it.
    private readonly Dictionary<string, long> _resetUpTo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _erasedUpTo = new(StringComparer.Ordinal);

    // Per entry, per device, the highest sequence number of a record that solves the entry.
    private readonly Dictionary<string, long>[] _solvedBy = [.. Enumerable.Range(0, entries).Select(_ => new Dictionary<string, long>(StringComparer.Ordinal))];

    private readonly Dictionary<string, (DateTimeOffset At, string Device, long Sequence, long Value)> _settings = new(StringComparer.Ordinal);

    /// <summary>The number of entries of the word list the marks are kept for.</summary>
    public int Entries => entries;

    /// <summary>The devices with at least one record merged.</summary>
    public IReadOnlyCollection<string> Devices => _highest.Keys;

    /// <summary>The number of records merged, from every device.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// Merges <paramref name="record"/> of <paramref name="device"/>; <see cref="Merged.Before"/> (and nothing
    /// changes) when that device's record of the same sequence number was merged before. The entry of an
    /// answer or a mark must be one of the list's (the caller checks it against the word list).
    /// </summary>
    public Merged Add(string device, SyncRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!_merged.TryGetValue(device, out var sequences))
        {
            _merged[device] = sequences = [];
        }

        if (!sequences.Add(record.Sequence))
        {
            return Merged.Before;
        }

        Count++;
        _highest[device] = Math.Max(_highest.GetValueOrDefault(device), record.Sequence);
        switch (record.Kind)
        {
            case SyncRecordKind.Answer or SyncRecordKind.Solved when record.Solves && (uint)record.Entry < (uint)entries:
                var by = _solvedBy[record.Entry];
                by[device] = Math.Max(by.GetValueOrDefault(device), record.Sequence);
                break;
            case SyncRecordKind.Reset:
                Raise(_resetUpTo, record.Seen);
                break;
            case SyncRecordKind.EraseHistory:
                Raise(_erasedUpTo, record.Seen);
                break;
            case SyncRecordKind.Setting:
                var change = (record.At, device, record.Sequence, record.Value);
                if (!_settings.TryGetValue(record.Key, out var kept) || Later(change, kept))
                {
                    _settings[record.Key] = change;
                    return Merged.Latest;
                }

                break;
        }

        return Merged.Now;
    }

    /// <summary>The highest sequence number merged of each device: what a Reset or Erase history made now has seen.</summary>
    public Dictionary<string, long> Seen() => new(_highest, StringComparer.Ordinal);

    /// <summary>The highest sequence number merged of <paramref name="device"/>; 0 for none.</summary>
    public long HighestOf(string device) => _highest.GetValueOrDefault(device);

    /// <summary>True when some record solves <paramref name="entry"/> that no Reset covers.</summary>
    public bool IsSolved(int entry) => _solvedBy[entry].Any(s => s.Value > _resetUpTo.GetValueOrDefault(s.Key));

    /// <summary>True when some record solves <paramref name="entry"/>, covered by a Reset or not.</summary>
    public bool HasSolves(int entry) => _solvedBy[entry].Count > 0;

    /// <summary>True when a Reset covers the record <paramref name="sequence"/> of <paramref name="device"/>.</summary>
    public bool IsReset(string device, long sequence) => sequence <= _resetUpTo.GetValueOrDefault(device);

    /// <summary>True when an Erase history covers the record <paramref name="sequence"/> of <paramref name="device"/>.</summary>
    public bool IsErased(string device, long sequence) => sequence <= _erasedUpTo.GetValueOrDefault(device);

    /// <summary>The value of the latest change to <paramref name="key"/> and the device that made it; null where none was merged.</summary>
    public (long Value, string Device)? Setting(string key) =>
        _settings.TryGetValue(key, out var kept) ? (kept.Value, kept.Device) : null;

    private static void Raise(Dictionary<string, long> upTo, IReadOnlyDictionary<string, long> seen)
    {
        foreach (var (device, sequence) in seen)
        {
            upTo[device] = Math.Max(upTo.GetValueOrDefault(device), sequence);
        }
    }

    private static bool Later((DateTimeOffset At, string Device, long Sequence, long Value) a, (DateTimeOffset At, string Device, long Sequence, long Value) b)
    {
        if (a.At != b.At)
        {
            return a.At > b.At;
        }

        var device = string.CompareOrdinal(a.Device, b.Device);
        return device != 0 ? device > 0 : a.Sequence > b.Sequence;
    }
}
