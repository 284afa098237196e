using Lexiquill.Journal;
using Lexiquill.Learning.Memory;

namespace Lexiquill.Learning;

/// <summary>Whose figures a word's answers count in: an entry of the word list, or (Entry -1) a word no longer in it.</summary>
public readonly record struct WordKey(int Entry, string Word);

/// <summary>
/// What the journal's answers add up to for one word: when it was first answered right in the quiz (of
/// all time, and since the last Reset), its latest answer since the last Reset (in journal order), and
/// its memory (its answers folded in time order). Times are UTC ticks.
/// </summary>
public record struct WordTally(
    long? FirstRight, int Resets, long? FirstRightSince, long LastSeq, long LastAt, bool LastRight, WordMemory? Memory)
{
    /// <summary>
    /// The tally after one more answer, the journal having seen <paramref name="resets"/> Resets so far;
    /// <paramref name="seq"/> orders answers (it grows along the journal). The memory takes the answer as
    /// the word's latest in time: one given before it needs the word's answers folded again (<see cref="MemoryOf"/>).
    /// </summary>
    public static WordTally After(WordTally? before, WordKey key, int resets, long seq, DateTimeOffset at, bool right, QuestionRound round)
    {
        var ticks = at.UtcTicks;
        var grade = MemoryModel.GradeOf(round, right);
        // Only the quiz's own right answers solve a word, as only they write its mark.
        var solves = right && round == QuestionRound.Quiz;
        if (before is not { } t)
        {
            return new WordTally(solves ? ticks : null, resets, solves ? ticks : null, seq, ticks, right,
                key.Entry >= 0 ? MemoryModel.Answer(null, key.Entry, at, grade) with { LastRound = round } : null);
        }

        // The answers since the last Reset start afresh at a Reset; what the player knows goes on.
        var firstSince = t.Resets == resets ? t.FirstRightSince : null;
        return new WordTally(
            solves ? t.FirstRight ?? ticks : t.FirstRight, resets, solves ? firstSince ?? ticks : firstSince, seq, ticks, right,
            key.Entry >= 0 ? Later(t.Memory, key.Entry, at, grade, round) : null);
    }

    // The memory after an answer taken as the latest; one stamped before the latest keeps the latest's round.
    private static WordMemory Later(WordMemory? memory, int entry, DateTimeOffset at, Grade grade, QuestionRound round)
    {
        var after = MemoryModel.Answer(memory, entry, at, grade);
        return memory is { } m && at < m.LastReview ? after with { LastRound = m.LastRound } : after with { LastRound = round };
    }

    /// <summary>True when an answer at <paramref name="at"/> comes before the latest one the memory holds.</summary>
    public readonly bool IsBefore(DateTimeOffset at) => Memory is { } m && at < m.LastReview;

    /// <summary>The memory of <paramref name="entry"/> from its <paramref name="answers"/>, taken in time order (ties in the order given).</summary>
    public static WordMemory? MemoryOf(int entry, IEnumerable<Evidence> answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        WordMemory? memory = null;
        foreach (var a in answers.OrderBy(a => a.Ticks))
        {
            memory = MemoryModel.Answer(memory, entry, new DateTimeOffset(a.Ticks, TimeSpan.Zero), MemoryModel.GradeOf(a.Round, a.Right)) with
            {
                LastRound = a.Round,
            };
        }

        return memory;
    }
}

/// <summary>One answer as the memory model takes it: when (UTC ticks), whether it was right, and the round that asked it (which grades it).</summary>
public readonly record struct Evidence(long Ticks, bool Right, QuestionRound Round);

/// <summary>
/// The journal folded up: per word its <see cref="WordTally"/>, per local day the answers and right
/// answers (of all time and since the last Reset). It is extended one event at a time and published as
/// an immutable <see cref="HistorySnapshot"/>, whose size depends on the words and days, not on the
/// answers. Not thread-safe: one thread folds.
/// </summary>
public sealed class JournalDigest : IJournalDigest
{
    private readonly IReadOnlyList<(string Word, string Definition)> _words;
    private readonly TimeZoneInfo _zone;
    // Entries of the word list by index; words no longer in it by word.
    private readonly WordTally?[] _entries;
    private readonly Dictionary<WordKey, WordTally> _gone = [];
    private readonly Dictionary<DateOnly, (int Answers, int Right)> _allDays = [];
    private readonly Dictionary<DateOnly, (int Answers, int Right)> _sinceDays = [];
    private readonly Dictionary<(int Entry, string Word), WordKey> _keys = [];
    // Each entry's answers in time order, while every answer folded is here (not once a summary was loaded).
    private readonly List<Evidence>?[] _evidence;
    private bool _evidenceWhole = true;
    private byte[][]? _utf8;
    private (long Quarter, DateOnly Day) _lastQuarter = (long.MinValue, default);

    /// <summary>An empty digest over the entries of <paramref name="words"/>, counting days in <paramref name="zone"/>.</summary>
    public JournalDigest(IReadOnlyList<(string Word, string Definition)> words, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(zone);
        _words = words;
        _zone = zone;
        _entries = new WordTally?[words.Count];
        _evidence = new List<Evidence>?[words.Count];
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
        ArgumentNullException.ThrowIfNull(answer);
        if ((uint)entry < (uint)_words.Count && string.Equals(_words[entry].Word, answer, StringComparison.Ordinal))
        {
            return new WordKey(entry, "");
        }

        if (!_keys.TryGetValue((entry, answer), out var key))
        {
            var found = ReviewList.EntryOf(new JournalEvent(default, JournalEventKind.Answer, entry, answer, "", false, 0, QuestionRound.Quiz), _words);
            key = found is { } e ? new WordKey(e, "") : new WordKey(-1, answer);
            _keys[(entry, answer)] = key;
        }

        return key;
    }

    /// <summary>As <see cref="KeyOf(int, string)"/>, with the word as UTF-8 as a row holds it: no text is made while it is the entry's own word.</summary>
    public WordKey KeyOf(int entry, ReadOnlySpan<byte> answer)
    {
        _utf8 ??= [.. _words.Select(w => System.Text.Encoding.UTF8.GetBytes(w.Word))];
        return (uint)entry < (uint)_utf8.Length && answer.SequenceEqual(_utf8[entry])
            ? new WordKey(entry, "")
            : KeyOf(entry, System.Text.Encoding.UTF8.GetString(answer));
    }

    private static readonly long FirstFolded = new DateTime(1000, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;
    private static readonly long LastFolded = new DateTime(9000, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>True for an answer's time that the figures count: one a clock gives (see <see cref="FoldAnswer"/>).</summary>
    public static bool Folds(DateTimeOffset at) => at.UtcTicks >= FirstFolded && at.UtcTicks < LastFolded;

    /// <summary>Folds one more event in; returns whether the figures changed.</summary>
    public bool Fold(JournalEvent e)
    {
        switch (e.Kind)
        {
            case JournalEventKind.Reset:
                FoldReset();
                return true;
            case JournalEventKind.Answer:
                FoldAnswer(KeyOf(e.Entry, e.Answer), e.At, e.Right, e.Round);
                return true;
            default:
                Seq++;
                return false;
        }
    }

    /// <summary>Folds a Reset in.</summary>
    public void FoldReset()
    {
        Seq++;
        Resets++;
        _sinceDays.Clear();
    }

    /// <summary>
    /// Folds an answer under <paramref name="key"/> in, asked in <paramref name="round"/>. One whose time no
    /// clock gives (before the year 1000 or from 9000 on: a damaged or forged row) is counted in no figure,
    /// as the day and due-date arithmetic cannot hold it; the row itself stays in the journal.
    /// </summary>
    public void FoldAnswer(WordKey key, DateTimeOffset at, bool right, QuestionRound round)
    {
        Seq++;
        if (!Folds(at))
        {
            return;
        }

        if (key.Entry >= 0)
        {
            var before = _entries[key.Entry];
            var tally = WordTally.After(before, key, Resets, Seq, at, right, round);
            // Loaded from a summary, the digest holds no answers: one given before the word's latest is taken
            // as the latest, until the journal tells its follower everything afresh (as it does for such an answer).
            if (_evidenceWhole)
            {
                var evidence = new Evidence(at.UtcTicks, right, round);
                var answers = _evidence[key.Entry] ??= [];
                if (before is { } b && b.IsBefore(at))
                {
                    // Given before the word's latest answer: into its place in time, and the word folded again.
                    answers.Insert(answers.FindLastIndex(a => a.Ticks <= evidence.Ticks) + 1, evidence);
                    tally = tally with { Memory = WordTally.MemoryOf(key.Entry, answers) };
                }
                else
                {
                    answers.Add(evidence);
                }
            }

            _entries[key.Entry] = tally;
        }
        else
        {
            _gone[key] = WordTally.After(_gone.TryGetValue(key, out var t) ? t : null, key, Resets, Seq, at, right, round);
        }

        var day = DayOfQuarter(Quarter(at.UtcTicks));
        Count(_allDays, day, 1, right ? 1 : 0);
        Count(_sinceDays, day, 1, right ? 1 : 0);
    }

    /// <summary>
    /// Lets go of each word's answers, kept while folding so that one out of time order finds its place:
    /// what a follower of the journal does once told the journal, as the journal tells it afresh of such an
    /// answer, so that its memory does not grow with the answers.
    /// </summary>
    public void ForgetAnswers()
    {
        Array.Clear(_evidence);
        _evidenceWhole = false;
    }

    /// <summary>Empties the digest, as erasing the journal does.</summary>
    public void Clear()
    {
        Array.Clear(_entries);
        Array.Clear(_evidence);
        _evidenceWhole = true;
        _gone.Clear();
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
    public void LoadWord(WordKey key, WordTally tally)
    {
        // The summary keeps each word's memory, not its answers.
        _evidenceWhole = false;
        if (key.Entry >= 0 && key.Entry < _entries.Length)
        {
            _entries[key.Entry] = tally;
        }
        else if (key.Entry < 0)
        {
            _gone[key] = tally;
        }
    }

    /// <summary>Every word's tally: entries of the word list, then words no longer in it.</summary>
    public IEnumerable<(WordKey Key, WordTally Tally)> Tallies()
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            if (_entries[i] is { } t)
            {
                yield return (new WordKey(i, ""), t);
            }
        }

        foreach (var (key, t) in _gone)
        {
            yield return (key, t);
        }
    }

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
        foreach (var (key, t) in Tallies())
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

    private static DayFigures[] Days(Dictionary<DateOnly, (int Answers, int Right)> days, Dictionary<DateOnly, int> solved)
    {
        var list = days.Select(d => new DayFigures(d.Key, d.Value.Answers, d.Value.Right, solved.GetValueOrDefault(d.Key))).ToArray();
        Array.Sort(list, (a, b) => a.Day.CompareTo(b.Day));
        return list;
    }

    private static void Count(Dictionary<DateOnly, (int Answers, int Right)> days, DateOnly day, int answers, int right)
    {
        ref var figures = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(days, day, out _);
        figures = (figures.Answers + answers, figures.Right + right);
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
