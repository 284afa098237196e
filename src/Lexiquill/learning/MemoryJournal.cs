namespace Lexiquill.Learning;

/// <summary>A journal that lives in memory only: for tests, and for a run whose journal file cannot be used.</summary>
public sealed class MemoryJournal(string? problem = null) : IJournal
{
    private readonly List<JournalEvent> _events = [];
    private readonly Dictionary<string, long> _settings = new(StringComparer.Ordinal);
    private readonly List<IJournalFollower> _followers = [];

    /// <inheritdoc/>
    public string? Problem { get; } = problem;

    /// <inheritdoc/>
    public void Append(JournalEvent entry)
    {
        _events.Add(entry);
        _followers.ForEach(f => f.Appended(entry));
    }

    /// <inheritdoc/>
    public void Erase()
    {
        _events.Clear();
        _followers.ForEach(f => f.Erased());
    }

    /// <inheritdoc/>
    /// <remarks>The follower is told at once, on the caller's thread.</remarks>
    public void Follow(IJournalFollower follower)
    {
        ArgumentNullException.ThrowIfNull(follower);
        var digest = follower.NewDigest();
        _events.ForEach(e => digest.Fold(e));
        follower.Reload(digest);
        _followers.Add(follower);
    }

    /// <inheritdoc/>
    public IReadOnlyList<JournalEvent> ReadAll() => [.. _events];

    /// <inheritdoc/>
    public long? Setting(string key) => _settings.TryGetValue(key, out var value) ? value : null;

    /// <inheritdoc/>
    public void KeepSetting(string key, long value) => _settings[key] = value;

    /// <inheritdoc/>
    public bool WaitForCommits(TimeSpan timeout) => true;

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
