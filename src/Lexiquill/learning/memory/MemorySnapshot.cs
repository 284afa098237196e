namespace Lexiquill.Learning.Memory;

/// <summary>
/// The memory of every answered word at one moment of the journal; immutable. It holds at most one
/// state per entry of the word list, so every query is cheap enough for a frame.
/// </summary>
public sealed class MemorySnapshot
{
    private readonly WordMemory[] _words;
    private readonly Dictionary<int, int> _byEntry;

    /// <summary>A snapshot of <paramref name="words"/>, one per entry (the last of an entry given twice wins).</summary>
    public MemorySnapshot(IEnumerable<WordMemory> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        _byEntry = [];
        var list = new List<WordMemory>();
        foreach (var word in words)
        {
            if (_byEntry.TryGetValue(word.Entry, out var at))
            {
                list[at] = word;
            }
            else
            {
                _byEntry[word.Entry] = list.Count;
                list.Add(word);
            }
        }

        list.Sort((a, b) => a.Entry.CompareTo(b.Entry));
        _words = [.. list];
        for (var i = 0; i < _words.Length; i++)
        {
            _byEntry[_words[i].Entry] = i;
        }
    }

    /// <summary>No word answered.</summary>
    public static MemorySnapshot Empty { get; } = new([]);

    /// <summary>Every answered entry, in entry order.</summary>
    public IReadOnlyList<WordMemory> Words => _words;

    /// <summary>The memory of <paramref name="entry"/>, or null when it was never answered.</summary>
    public WordMemory? Of(int entry) => _byEntry.TryGetValue(entry, out var at) ? _words[at] : null;

    /// <summary>How many answered words are due at <paramref name="now"/>.</summary>
    public int DueAt(DateTimeOffset now)
    {
        var due = 0;
        foreach (var word in _words)
        {
            due += word.Due <= now ? 1 : 0;
        }

        return due;
    }

    /// <summary>How many answered words are known at <paramref name="now"/> (see <see cref="MemoryModel.IsKnown"/>).</summary>
    public int KnownAt(DateTimeOffset now)
    {
        var known = 0;
        foreach (var word in _words)
        {
            known += word.IsKnownAt(now) ? 1 : 0;
        }

        return known;
    }

    /// <summary>
    /// The entries due at <paramref name="now"/>, most overdue first: the lowest chance of recalling it
    /// now first, then the earliest due, then in entry order.
    /// </summary>
    public IReadOnlyList<int> DueEntriesAt(DateTimeOffset now)
    {
        var due = new List<(WordMemory Word, double Recall)>();
        foreach (var word in _words)
        {
            if (word.Due <= now)
            {
                due.Add((word, word.RetrievabilityAt(now)));
            }
        }

        due.Sort((a, b) => a.Recall != b.Recall ? a.Recall.CompareTo(b.Recall)
            : a.Word.Due != b.Word.Due ? a.Word.Due.CompareTo(b.Word.Due) : a.Word.Entry.CompareTo(b.Word.Entry));
        return [.. due.Select(w => w.Word.Entry)];
    }

    /// <summary>
    /// How many reviews fall due on each of <paramref name="days"/> local days in <paramref name="zone"/>,
    /// index 0 being today; words already overdue count today.
    /// </summary>
    public IReadOnlyList<int> DueOnDays(DateTimeOffset now, TimeZoneInfo zone, int days)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentOutOfRangeException.ThrowIfNegative(days);
        var counts = new int[days];
        if (days == 0)
        {
            return counts;
        }

        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime);
        foreach (var word in _words)
        {
            var day = word.Due <= now ? 0 : DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(word.Due, zone).DateTime).DayNumber - today.DayNumber;
            if (day < days)
            {
                counts[Math.Max(0, day)]++;
            }
        }

        return counts;
    }
}
