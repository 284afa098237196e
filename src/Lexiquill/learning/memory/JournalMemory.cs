using Lexiquill.Engine;

namespace Lexiquill.Learning.Memory;

/// <summary>
/// The memory view of a journal: follows the journal (on the journal's own thread), folds each answer
/// into its word's memory as it is appended, and publishes a fresh snapshot after each; Changed is
/// raised in the next frame of the world it is attached to.
/// </summary>
/// <remarks>
/// Every answer counts, in journal order, whatever round asked it. A Reset erases the solved marks,
/// not what the player knows: the memory goes on through it. Erasing the history empties the journal,
/// and so the memory.
/// </remarks>
public sealed class JournalMemory : IMemoryView, IJournalFollower
{
    private readonly IReadOnlyList<(string Word, string Definition)> _words;
    private readonly Dictionary<int, WordMemory> _memory = [];
    private readonly object _gate = new();
    private MemorySnapshot _current = MemorySnapshot.Empty;
    private World? _world;
    private bool _changePosted;

    /// <summary>A view of no answers yet, over the entries of <paramref name="words"/>.</summary>
    public JournalMemory(IReadOnlyList<(string Word, string Definition)> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        _words = words;
    }

    /// <inheritdoc/>
    public MemorySnapshot Current => Volatile.Read(ref _current);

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
    public static MemorySnapshot Of(IReadOnlyList<JournalEvent> events, IReadOnlyList<(string Word, string Definition)> words)
    {
        var memory = new JournalMemory(words);
        memory.Reload(events);
        return memory.Current;
    }

    /// <inheritdoc/>
    public void Reload(IReadOnlyList<JournalEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        _memory.Clear();
        foreach (var e in events)
        {
            Fold(e);
        }

        Publish();
    }

    /// <inheritdoc/>
    public void Appended(JournalEvent entry)
    {
        if (Fold(entry))
        {
            Publish();
        }
    }

    /// <inheritdoc/>
    public void Erased()
    {
        _memory.Clear();
        Publish();
    }

    private bool Fold(JournalEvent e)
    {
        if (e.Kind != JournalEventKind.Answer || ReviewList.EntryOf(e, _words) is not { } entry)
        {
            return false;
        }

        _memory[entry] = MemoryModel.Answer(_memory.TryGetValue(entry, out var before) ? before : null, entry, e.At, e.Right);
        return true;
    }

    private void Publish()
    {
        Volatile.Write(ref _current, new MemorySnapshot(_memory.Values));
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
