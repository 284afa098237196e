using Lexiquill.Engine.Scene;
using Lexiquill.Journal;
using Lexiquill.Learning.Memory;

namespace Lexiquill.Learning;

/// <summary>
/// The memory view of a journal: follows the journal (on the journal's own thread), folds each answer
/// into its word's memory as it is appended, and publishes a fresh snapshot after each batch the journal tells; Changed is
/// raised in the next frame of the world it is attached to.
/// </summary>
/// <remarks>
/// Every answer counts, whatever round asked it, graded by how it was given; each word's answers are
/// folded in the order they were given, whatever order the journal holds them in. A Reset erases the solved marks,
/// not what the player knows: the memory goes on through it. Erasing the history empties the journal,
/// and so the memory.
/// </remarks>
public sealed class JournalMemory : IMemoryView, IJournalFollower
{
    private readonly IReadOnlyList<(string Word, string Definition)> _words;
    private readonly TimeZoneInfo _zone;
    private readonly object _gate = new();
    private JournalDigest _digest;
    private HistorySnapshot _history = HistorySnapshot.Empty;
    private World? _world;
    private bool _changePosted;

    /// <summary>A view of no answers yet, over the entries of <paramref name="words"/>, counting days in <paramref name="zone"/>.</summary>
    public JournalMemory(IReadOnlyList<(string Word, string Definition)> words, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(zone);
        _words = words;
        _zone = zone;
        _digest = NewDigest();
    }

    /// <inheritdoc/>
    public MemorySnapshot Current => History.Memory;

    /// <summary>The journal's figures as of the latest event folded; never blocks.</summary>
    public HistorySnapshot History => Volatile.Read(ref _history);

    /// <inheritdoc/>
    public event Action? Changed;

    /// <summary>Raises <see cref="Changed"/> in the frames of <paramref name="world"/> from now on.</summary>
    public void AttachTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        lock (_gate)
        {
            _world = world;
        }

        PostChange();
    }

    /// <summary>The memory of every word answered in <paramref name="events"/> (oldest first), over <paramref name="words"/>.</summary>
    public static MemorySnapshot Of(IReadOnlyList<JournalEvent> events, IReadOnlyList<(string Word, string Definition)> words) =>
        JournalDigest.Of(events, words, TimeZoneInfo.Utc).Snapshot().Memory;

    /// <summary>An empty digest, for the journal to fill with what it holds.</summary>
    public JournalDigest NewDigest() => new(_words, _zone);

    /// <inheritdoc/>
    IJournalDigest IJournalFollower.NewDigest() => NewDigest();

    /// <inheritdoc/>
    /// <remarks>The journal hands back a digest of <see cref="NewDigest"/>.</remarks>
    void IJournalFollower.Reload(IJournalDigest digest) => Reload((JournalDigest)digest);

    /// <summary>Everything the journal holds, folded into a digest from <see cref="NewDigest"/>.</summary>
    public void Reload(JournalDigest digest)
    {
        ArgumentNullException.ThrowIfNull(digest);
        _digest = digest;
        // An answer out of time order comes with the journal told afresh: the words' answers need not stay.
        digest.ForgetAnswers();
        Publish();
    }

    /// <inheritdoc/>
    /// <remarks>One snapshot for the whole batch: a merge's thousands of answers publish once, not once each.</remarks>
    public void Appended(IReadOnlyList<JournalEvent> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var changed = false;
        foreach (var entry in entries)
        {
            changed |= _digest.Fold(entry);
        }

        if (changed)
        {
            Publish();
        }
    }

    /// <inheritdoc/>
    public void Erased()
    {
        _digest.Clear();
        _digest.ForgetAnswers();
        Publish();
    }

    private void Publish()
    {
        Volatile.Write(ref _history, _digest.Snapshot());
        PostChange();
    }

    // One Changed per frame at most, however many answers were folded before it.
    private void PostChange()
    {
        World world;
        lock (_gate)
        {
            if (_world is null || _changePosted)
            {
                return;
            }

            world = _world;
            _changePosted = true;
        }

        world.Post(() =>
        {
            lock (_gate)
            {
                _changePosted = false;
            }

            Changed?.Invoke();
        });
    }
}
