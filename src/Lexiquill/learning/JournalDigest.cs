using Lexiquill.Learning.Memory;

namespace Lexiquill.Learning;

/// <summary>Whose figures a word's answers count in: an entry of the word list, or (Entry -1) a word no longer in it.</summary>
public readonly record struct WordKey(int Entry, string Word);

/// <summary>
/// What the journal's answers add up to for one word: when it was first answered right (of all time,
/// and since the last Reset), its latest answer since the last Reset, and its memory. Times are UTC ticks.
/// </summary>
public record struct WordTally(
    long? FirstRight, int Resets, long? FirstRightSince, long LastSeq, long LastAt, bool LastRight, WordMemory? Memory)
{
    /// <summary>
    /// The tally after one more answer, the journal having seen <paramref name="resets"/> Resets so far;
    /// <paramref name="seq"/> orders answers (it grows along the journal).
    /// </summary>
    public static WordTally After(WordTally? before, WordKey key, int resets, long seq, DateTimeOffset at, bool right)
    {
        var t = before ?? new WordTally(null, resets, null, 0, 0, false, null);
        if (t.Resets != resets)
        {
            // The answers since the last Reset start afresh; what the player knows goes on.
            t = t with { Resets = resets, FirstRightSince = null, LastSeq = 0, LastAt = 0, LastRight = false };
        }

        var ticks = at.UtcTicks;
        return t with
        {
            FirstRight = right ? t.FirstRight ?? ticks : t.FirstRight,
            FirstRightSince = right ? t.FirstRightSince ?? ticks : t.FirstRightSince,
            LastSeq = seq,
            LastAt = ticks,
            LastRight = right,
            Memory = key.Entry >= 0 ? MemoryModel.Answer(t.Memory, key.Entry, at, right) : null,
        };
    }
}

/// <summary>
/// The journal folded up: per word its <see cref="WordTally"/>, per local day the answers and right
/// answers (of all time and since the last Reset). It is extended one event at a time and published as
/// an immutable <see cref="HistorySnapshot"/>, whose size depends on the words and days, not on the
/// answers. Not thread-safe: one thread folds.
/// </summary>
public sealed class JournalDigest
{
    private readonly IReadOnlyList<(string Word, string Definition)> _words;
    private readonly TimeZoneInfo _zone;
    private readonly Dictionary<WordKey, WordTally> _tallies = [];
    private readonly SortedDictionary<DateOnly, (int Answers, int Right)> _allDays = [];
    private readonly SortedDictionary<DateOnly, (int Answers, int Right)> _sinceDays = [];
    private readonly Dictionary<(int Entry, string Word), WordKey> _keys = [];
    private (long Quarter, DateOnly Day) _lastQuarter = (long.MinValue, default);

    /// <summary>An empty digest over the entries of <paramref name="words"/>, counting days in <paramref name="zone"/>.</summary>
    public JournalDigest(IReadOnlyList<(string Word, string Definition)> words, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(zone);
        _words = words;
        _zone = zone;
    }

    /// <summary>The word list the answers are matched against.</summary>
    public IReadOnlyList<(string Word, string Definition)> Words => _words;

    /// <summary>Resets folded so far.</summary>
    public int Resets { get; private set; }

    /// <summary>The order of the last event folded.</summary>
    public long Seq { get; private set; }

    /// <summary>The digest of <paramref name="events"/>, oldest first.</summary>
    public static JournalDigest Of(IEnumerable<JournalEvent> events, IReadOnlyList<(string Word, string Definition)> words, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(events);
        var digest = new JournalDigest(words, zone);
        foreach (var e in events)
        {
            digest.Fold(e);
        }

        return digest;
    }

    /// <summary>The key an answer to <paramref name="entry"/>, whose word was <paramref name="answer"/>, counts under (see <see cref="ReviewList.EntryOf"/>).</summary>
    public WordKey KeyOf(int entry, string answer)
    {
        if (!_keys.TryGetValue((entry, answer), out var key))
        {
            var found = ReviewList.EntryOf(new JournalEvent(default, JournalEventKind.Answer, entry, answer, "", false, 0, QuestionRound.Quiz), _words);
            key = found is { } e ? new WordKey(e, "") : new WordKey(-1, answer);
            _keys[(entry, answer)] = key;
        }

        return key;
    }

    /// <summary>Folds one more event in; returns whether the figures changed.</summary>
    public bool Fold(JournalEvent e)
    {
        Seq++;
        if (e.Kind == JournalEventKind.Reset)
        {
            Resets++;
            _sinceDays.Clear();
            return true;
        }

        if (e.Kind != JournalEventKind.Answer)
        {
            return false;
        }

        var key = KeyOf(e.Entry, e.Answer);
        _tallies[key] = WordTally.After(_tallies.TryGetValue(key, out var t) ? t : null, key, Resets, Seq, e.At, e.Right);
        var day = DayOfQuarter(Quarter(e.At.UtcTicks));
        Count(_allDays, day, 1, e.Right ? 1 : 0);
        Count(_sinceDays, day, 1, e.Right ? 1 : 0);
        return true;
    }

    /// <summary>Empties the digest, as erasing the journal does.</summary>
    public void Clear()
    {
        _tallies.Clear();
        _allDays.Clear();
        _sinceDays.Clear();
        Resets = 0;
        Seq = 0;
    }

    /// <summary>The quarter of an hour (since the Unix epoch, UTC) a time falls in: every time zone's day is made of whole quarters.</summary>
    public static long Quarter(long utcTicks) => Math.DivRem(utcTicks - DateTime.UnixEpoch.Ticks, TimeSpan.TicksPerMinute * 15, out var rest) - (rest < 0 ? 1 : 0);

    /// <summary>Restores what a summary kept: the answers of one quarter hour, since the last Reset or before it.</summary>
    public void LoadQuarter(long quarter, bool sinceReset, int answers, int right)
    {
        var day = DayOfQuarter(quarter);
        Count(_allDays, day, answers, right);
        if (sinceReset)
        {
            Count(_sinceDays, day, answers, right);
        }
    }

    /// <summary>Restores what a summary kept of one word.</summary>
    public void LoadWord(WordKey key, WordTally tally) => _tallies[key] = tally;

    /// <summary>Restores the Resets and the order a summary had reached.</summary>
    public void LoadPosition(int resets, long seq)
    {
        Resets = resets;
        Seq = seq;
    }

    /// <summary>The figures as they are now; costs in proportion to the words and days, not the answers.</summary>
    public HistorySnapshot Snapshot()
    {
        var memory = new List<WordMemory>();
        var missed = new List<(long Seq, MissedWord Word)>();
        var solvedAll = new Dictionary<DateOnly, int>();
        var solvedSince = new Dictionary<DateOnly, int>();
        foreach (var (key, t) in _tallies)
        {
            if (t.Memory is { } m)
            {
                memory.Add(m);
            }

            if (t.FirstRight is { } first)
            {
                solvedAll[DayOf(first)] = solvedAll.GetValueOrDefault(DayOf(first)) + 1;
            }

            if (t.Resets != Resets)
            {
                continue;
            }

            if (t.FirstRightSince is { } firstSince)
            {
                solvedSince[DayOf(firstSince)] = solvedSince.GetValueOrDefault(DayOf(firstSince)) + 1;
            }

            if (t.LastSeq > 0 && !t.LastRight && key.Entry >= 0)
            {
                var (word, definition) = _words[key.Entry];
                missed.Add((t.LastSeq, new MissedWord(key.Entry, word, definition, new DateTimeOffset(t.LastAt, TimeSpan.Zero))));
            }
        }

        missed.Sort((a, b) => b.Seq.CompareTo(a.Seq));
        return new HistorySnapshot(
            new MemorySnapshot(memory), Days(_allDays, solvedAll), Days(_sinceDays, solvedSince), [.. missed.Select(m => m.Word)]);
    }

    private static DayFigures[] Days(SortedDictionary<DateOnly, (int Answers, int Right)> days, Dictionary<DateOnly, int> solved) =>
        [.. days.Select(d => new DayFigures(d.Key, d.Value.Answers, d.Value.Right, solved.GetValueOrDefault(d.Key)))];

    private static void Count(SortedDictionary<DateOnly, (int Answers, int Right)> days, DateOnly day, int answers, int right)
    {
        var (a, r) = days.GetValueOrDefault(day);
        days[day] = (a + answers, r + right);
    }

    private DateOnly DayOfQuarter(long quarter)
    {
        if (_lastQuarter.Quarter != quarter)
        {
            _lastQuarter = (quarter, DayOf(DateTime.UnixEpoch.Ticks + quarter * TimeSpan.TicksPerMinute * 15));
        }

        return _lastQuarter.Day;
    }

    private DateOnly DayOf(long utcTicks) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(new DateTimeOffset(utcTicks, TimeSpan.Zero), _zone).DateTime);
}

/// <summary>
/// The journal's figures at one moment, immutable: the memory of every answered word, each day played
/// (of all time and since the last Reset), and the review list.
/// </summary>
/// <param name="Memory">The memory model of every answered entry.</param>
/// <param name="AllDays">Each local day with answers, oldest first.</param>
/// <param name="SinceResetDays">Each local day with answers since the last Reset, oldest first.</param>
/// <param name="Missed">Missed since the last Reset and not solved since, newest miss first.</param>
public sealed record HistorySnapshot(
    MemorySnapshot Memory, IReadOnlyList<DayFigures> AllDays, IReadOnlyList<DayFigures> SinceResetDays, IReadOnlyList<MissedWord> Missed)
{
    /// <summary>An empty journal's.</summary>
    public static HistorySnapshot Empty { get; } = new(MemorySnapshot.Empty, [], [], []);
}
