using System.Runtime.InteropServices;
using Lexiquill.Journal;
using Lexiquill.Learning.Memory;
using Lexiquill.Quiz;

namespace Lexiquill.Learning;

/// <summary>
/// The journal's events folded with the memory model: what the journal file's summary holds (each
/// quarter hour's answers per stretch between Resets, each word's tally with its memory), and how a
/// follower's <see cref="JournalDigest"/> is filled from it. The journal keeps and reads the rows; this
/// says what goes in them. Handed to the journal where the game opens it.
/// </summary>
public sealed class JournalFold : IJournalFold
{
    /// <summary>The fold over the game's word list.</summary>
    public static JournalFold Instance { get; } = new(WordList.Entries);

    /// <summary>A fold matching answers against <paramref name="words"/>.</summary>
    public JournalFold(IReadOnlyList<(string Word, string Definition)> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        Words = words;
    }

    /// <inheritdoc/>
    /// <remarks>The memory model's: a change of its output makes every summary afresh.</remarks>
    public long Version => MemoryModel.Version;

    /// <inheritdoc/>
    public IReadOnlyList<(string Word, string Definition)> Words { get; }

    /// <inheritdoc/>
    public int Rebuild(SummaryRows rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var resolver = new JournalDigest(Words, TimeZoneInfo.Utc);
        var quarters = new Dictionary<(int Resets, long Quarter), (int Answers, int Right)>();
        var tallies = new Dictionary<WordKey, WordTally>();
        var evidence = new Dictionary<WordKey, List<Evidence>>();
        var outOfOrder = new HashSet<WordKey>();
        int resets = 0;
        rows.ScanEvents((id, reset, entry, answer, at, right, round) =>
        {
            if (reset)
            {
                resets++;
                return;
            }

            if (!JournalDigest.Folds(at))
            {
                return;
            }

            var key = resolver.KeyOf(entry, answer);
            var before = tallies.TryGetValue(key, out var t) ? t : (WordTally?)null;
            if (before is { } b && b.IsBefore(at))
            {
                outOfOrder.Add(key);
            }

            tallies[key] = WordTally.After(before, key, resets, id, at, right, round);
            if (key.Entry >= 0)
            {
                ref var answers = ref CollectionsMarshal.GetValueRefOrAddDefault(evidence, key, out _);
                (answers ??= []).Add(new Evidence(at.UtcTicks, right, round));
            }

            ref var figures = ref CollectionsMarshal.GetValueRefOrAddDefault(quarters, (resets, JournalDigest.Quarter(at.UtcTicks)), out _);
            figures = (figures.Answers + 1, figures.Right + (right ? 1 : 0));
        });

        rows.WriteQuarters(quarters.Select(q => new SummaryQuarter(q.Key.Resets, q.Key.Quarter, q.Value.Answers, q.Value.Right)));

        // A word answered out of time order (answers merged from another machine) is folded again in order.
        foreach (var key in outOfOrder)
        {
            tallies[key] = tallies[key] with { Memory = WordTally.MemoryOf(key.Entry, evidence[key]) };
        }

        foreach (var (key, tally) in tallies)
        {
            rows.WriteWord(Row(key, tally));
        }

        return resets;
    }

    /// <inheritdoc/>
    public bool Append(SummaryRows rows, int resets, long id, JournalEvent e)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (e.Kind != JournalEventKind.Answer || !JournalDigest.Folds(e.At))
        {
            return false;
        }

        var key = new JournalDigest(Words, TimeZoneInfo.Utc).KeyOf(e.Entry, e.Answer);
        rows.AddAnswer(resets, JournalDigest.Quarter(e.At.UtcTicks), e.Right);
        var before = rows.Word(key.Entry, key.Word) is { } row ? Tally(row).Tally : (WordTally?)null;
        var tally = WordTally.After(before, key, resets, id, e.At, e.Right, e.Round);
        var refolded = false;
        if (before is { } b && b.IsBefore(e.At) && key.Entry >= 0)
        {
            tally = tally with { Memory = WordTally.MemoryOf(key.Entry, Answers(rows, key)) };
            refolded = true;
        }

        rows.WriteWord(Row(key, tally));
        return refolded;
    }

    /// <inheritdoc/>
    public void Load(SummaryRows rows, IJournalDigest digest, int resets, long through)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var into = Digest(digest);
        foreach (var q in rows.Quarters())
        {
            into.LoadQuarter(q.Quarter, q.Resets == resets, q.Answers, q.Right);
        }

        foreach (var row in rows.Words())
        {
            var (key, tally) = Tally(row);
            into.LoadWord(key, tally);
        }

        into.LoadPosition(resets, through);
    }

    /// <inheritdoc/>
    public void FoldEvents(SummaryRows rows, IJournalDigest digest)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var into = Digest(digest);
        rows.ScanEvents((_, reset, entry, answer, at, right, round) =>
        {
            if (reset)
            {
                into.FoldReset();
            }
            else
            {
                into.FoldAnswer(into.KeyOf(entry, answer), at, right, round);
            }
        });
    }

    // The journal hands back a digest one of its followers made: for the journal's figures, one of these.
    private static JournalDigest Digest(IJournalDigest digest) =>
        digest as JournalDigest ?? throw new ArgumentException($"a {nameof(JournalDigest)} is folded here, not a {digest?.GetType().Name ?? "null"}", nameof(digest));

    // Every answer of the file under key, in the file's order, as the memory model takes them.
    private List<Evidence> Answers(SummaryRows rows, WordKey key)
    {
        var resolver = new JournalDigest(Words, TimeZoneInfo.Utc);
        var answers = new List<Evidence>();
        rows.ScanEvents((_, reset, entry, answer, at, right, round) =>
        {
            if (!reset && resolver.KeyOf(entry, answer) == key)
            {
                answers.Add(new Evidence(at.UtcTicks, right, round));
            }
        });
        return answers;
    }

    private static (WordKey Key, WordTally Tally) Tally(SummaryWord r)
    {
        var key = new WordKey(r.Entry, r.Word);
        WordMemory? memory = r.State is not { } state ? null
            : new WordMemory(key.Entry, r.Stability!.Value, r.Difficulty!.Value, new DateTimeOffset(r.Due!.Value, TimeSpan.Zero), (CardState)state,
                new DateTimeOffset(r.LastReview!.Value, TimeSpan.Zero))
            { LastGrade = (Grade)(r.Step!.Value & 0xF), LastRound = (QuestionRound)(r.Step!.Value >> 4) };
        return (key, new WordTally(r.FirstRight, r.Resets, r.FirstRightSince, r.LastSeq, r.LastAt, r.LastRight, memory));
    }

    private static SummaryWord Row(WordKey key, WordTally t)
    {
        var m = t.Memory;
        return new SummaryWord(key.Entry, key.Word, t.FirstRight, t.Resets, t.FirstRightSince, t.LastSeq, t.LastAt, t.LastRight,
            m is { } a ? (int)a.State : null, m is { } g ? (int)g.LastGrade | ((int)g.LastRound << 4) : null, m?.Stability, m?.Difficulty,
            m?.Due.UtcTicks, m?.LastReview.UtcTicks);
    }
}
