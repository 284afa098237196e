namespace Lexiquill.Engine.Preferences;

/// <summary>A preference store that lives in memory only: for tests, and when storage is unusable.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values;

    /// <summary>An empty store; for tests, so it reports itself as saving.</summary>
    public MemoryPreferenceStore()
        : this(status: default, values: null)
    {
    }

    /// <summary>A store that stands in for storage that cannot be used; <paramref name="status"/> says why.</summary>
    public MemoryPreferenceStore(PreferenceStoreStatus status, IEnumerable<KeyValuePair<string, int>>? values)
    {
        Status = status;
        _values = values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);
    }

    /// <inheritdoc/>
    public PreferenceStoreStatus Status { get; }

    /// <summary>Every stored key and value, for tests.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <inheritdoc/>
    public int GetInt(string key) => _values.GetValueOrDefault(key);

    /// <inheritdoc/>
    public void SetInt(string key, int value) => _values[key] = value;

    /// <inheritdoc/>
    public void Delete(string key) => _values.Remove(key);

    /// <inheritdoc/>
    public void DeleteAll() => _values.Clear();

    /// <inheritdoc/>
    public void Refresh(double now)
    {
    }

    /// <inheritdoc/>
    public bool TryWritePending() => true;

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
