/*
 * Keeps the journal's events in one list, whose order is the journal's order, with the settings in
 * dictionaries beside it. A change to the events is applied on the caller's thread, and the
 * followers are told before the call returns: appending and erasing everything have calls of their
 * own, while placing or removing some events ends in ReloadFollowers. Nothing waits to be
 * committed, so WaitForCommits answers true at once. No lock is taken, so calls must come one at a
 * time.
 */
namespace Lexiquill.Journal;

/// <summary>A journal that lives in memory only: for tests, and for a run whose journal file cannot be used.</summary>
public sealed class MemoryJournal(string? problem = null) : IJournal
{
    private readonly List<JournalEvent> _events = [];
    /// <summary>
    /// Read with TryGetValue, because a missing key would otherwise come back as 0 instead of null.
    /// </summary>
    private readonly Dictionary<string, long> _settings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textSettings = new(StringComparer.Ordinal);
    /// <summary>
    /// Merged events already taken; erasing leaves these pairs in place, so an erased event that
    /// arrives again is still left out.
    /// </summary>
    private readonly HashSet<(string Origin, long Sequence)> _origins = [];
    private readonly List<IJournalFollower> _followers = [];

    /// <inheritdoc/>
    public string? Problem { get; } = problem;

    /// <inheritdoc/>
    public void Append(JournalEvent entry)
    {
        // An event without an origin skips this check and is appended however often it comes.
        if (entry.Origin is { } origin && !_origins.Add((origin, entry.Sequence)))
        {
            return;
        }

        _events.Add(entry);
        _followers.ForEach(f => f.Appended([entry]));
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
        // Joins only after its reload, so each event reaches it once: in the digest or through a
        // later call.
        _followers.Add(follower);
    }

    /// <inheritdoc/>
    public void AppendReset(JournalEvent reset, IReadOnlyDictionary<string, long> seen)
    {
        if (reset.Origin is { } origin && !_origins.Add((origin, reset.Sequence)))
        {
            return;
        }

        // Placement may put the reset among events already held, so the followers get a reload,
        // not Appended.
        JournalPlacement.Reset(reset, seen).Apply(_events);
        ReloadFollowers();
    }

    /// <inheritdoc/>
    public void AppendCovered(IReadOnlyList<JournalEvent> answers)
    {
        // The filter claims each pair as it tests it, so (A, 5) twice in one list is kept once;
        // ToList runs it a single time, as a second pass would find every pair taken.
        var fresh = answers.Where(e => e.Origin is not { } origin || _origins.Add((origin, e.Sequence))).ToList();
        if (fresh.Count == 0)
        {
            return;
        }

        JournalPlacement.Covered(fresh).Apply(_events);
        ReloadFollowers();
    }

    /// <inheritdoc/>
    public void AppendInOrder(IReadOnlyList<JournalEvent> answers)
    {
        var fresh = answers.Where(e => e.Origin is not { } origin || _origins.Add((origin, e.Sequence))).ToList();
        if (fresh.Count == 0)
        {
            return;
        }

        JournalPlacement.InOrder(fresh).Apply(_events);
        ReloadFollowers();
    }

    /// <inheritdoc/>
    public void EraseSeen(IReadOnlyDictionary<string, long> seen)
    {
        // With nothing removed, what the followers hold still matches the list.
        if (_events.RemoveAll(e => JournalEvent.Seen(e, seen)) > 0)
        {
            ReloadFollowers();
        }
    }

    // After events moved or were removed: each follower is told the whole journal afresh.
    private void ReloadFollowers()
    {
        foreach (var follower in _followers)
        {
            var digest = follower.NewDigest();
            _events.ForEach(e => digest.Fold(e));
            follower.Reload(digest);
        }
    }

    /// <inheritdoc/>
    public string? TextSetting(string key) => _textSettings.GetValueOrDefault(key);

    /// <inheritdoc/>
    public void KeepTextSetting(string key, string value) => _textSettings[key] = value;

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
