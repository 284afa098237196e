using Lexiquill.Learning.Memory;

namespace Lexiquill.Journal;

/// <summary>What a journal row records.</summary>
public enum JournalEventKind
{
    /// <summary>An answer press, judged.</summary>
    Answer = 0,

    /// <summary>Reset erased the solved marks.</summary>
    Reset = 1,
}

/// <summary>
/// Which kind of round asked the question an answer was given to, and how it was answered; the memory
/// model grades the answer by it. Stored as its number, which never changes.
/// </summary>
public enum QuestionRound
{
    /// <summary>The main quiz: two choices.</summary>
    Quiz = 0,

    /// <summary>A practice round of missed words: two choices.</summary>
    Practice = 1,

    /// <summary>Today's review: the word typed from its definition alone.</summary>
    Review = 2,

    /// <summary>Today's review: the word typed with its first letter shown, or one letter off.</summary>
    ReviewHelped = 3,

    /// <summary>Today's review, turned into two choices.</summary>
    ReviewChoices = 4,
}

/// <summary>
/// One row of the learning journal: an answer (the question's entry and right word, the word chosen,
/// whether it was right, the seconds from the question being shown to the press) or a Reset.
/// </summary>
public readonly record struct JournalEvent(
    DateTimeOffset At,
    JournalEventKind Kind,
    int Entry,
    string Answer,
    string Chosen,
    bool Right,
    double Seconds,
    QuestionRound Round)
{
    /// <summary>
    /// The device whose sync log this event came from (this installation's own id for its own events once
    /// sync is set up); null for an event of this installation kept before sync, or without it.
    /// </summary>
    public string? Origin { get; init; }

    /// <summary>The event's number in its origin device's sync log; 0 without an origin.</summary>
    public long Sequence { get; init; }

    /// <summary>An answer to the question of <paramref name="entry"/>, whose word is <paramref name="answer"/>.</summary>
    public static JournalEvent Answered(DateTimeOffset at, int entry, string answer, string chosen, bool right,
        double seconds, QuestionRound round = QuestionRound.Quiz) =>
        new(at.ToUniversalTime(), JournalEventKind.Answer, entry, answer, chosen, right, seconds, round);

    /// <summary>True when <paramref name="e"/> came from a device whose sequence numbers up to a value of <paramref name="seen"/> cover it.</summary>
    public static bool Seen(JournalEvent e, IReadOnlyDictionary<string, long> seen) =>
        e.Origin is { } origin && seen.TryGetValue(origin, out var upTo) && e.Sequence <= upTo;

    /// <summary>
    /// Puts another device's <paramref name="reset"/> at the end of <paramref name="events"/>, moving after it the
    /// answers since the last Reset that came from a device and that <paramref name="seen"/> does not cover.
    /// </summary>
    public static void PlaceReset(List<JournalEvent> events, JournalEvent reset, IReadOnlyDictionary<string, long> seen)
    {
        ArgumentNullException.ThrowIfNull(events);
        var last = events.FindLastIndex(e => e.Kind == JournalEventKind.Reset);
        var moved = new List<JournalEvent>();
        for (var i = events.Count - 1; i > last; i--)
        {
            if (events[i] is { Kind: JournalEventKind.Answer, Origin: not null } e && !Seen(e, seen))
            {
                moved.Add(e);
                events.RemoveAt(i);
            }
        }

        moved.Reverse();
        events.Add(reset);
        events.AddRange(moved);
    }

    /// <summary>Puts <paramref name="covered"/> just before the last Reset of <paramref name="events"/> (at the end where there is none).</summary>
    public static void PlaceCovered(List<JournalEvent> events, IEnumerable<JournalEvent> covered)
    {
        ArgumentNullException.ThrowIfNull(events);
        var last = events.FindLastIndex(e => e.Kind == JournalEventKind.Reset);
        events.InsertRange(last < 0 ? events.Count : last, covered);
    }

    /// <summary>
    /// Adds <paramref name="answers"/> to the events since the last Reset of <paramref name="events"/>, those
    /// from the earliest of them on put in time order (then origin, then sequence).
    /// </summary>
    public static void PlaceInOrder(List<JournalEvent> events, IReadOnlyList<JournalEvent> answers)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(answers);
        if (answers.Count == 0)
        {
            return;
        }

        var earliest = answers.Min(a => a.At);
        var last = events.FindLastIndex(e => e.Kind == JournalEventKind.Reset);
        var from = last + 1;
        while (from < events.Count && events[from].At < earliest)
        {
            from++;
        }

        // Only rows from the first one at or after the earliest new answer are sorted, as the file does it.
        var tail = events.Skip(from).Where(e => e.At >= earliest).ToList();
        var kept = events.Skip(from).Where(e => e.At < earliest).ToList();
        events.RemoveRange(from, events.Count - from);
        events.AddRange(kept);
        events.AddRange(tail.Concat(answers).OrderBy(e => e.At).ThenBy(e => e.Origin ?? "", StringComparer.Ordinal).ThenBy(e => e.Sequence));
    }

    /// <summary>A Reset of every solved mark.</summary>
    public static JournalEvent ResetAt(DateTimeOffset at) =>
        new(at.ToUniversalTime(), JournalEventKind.Reset, -1, "", "", false, 0, QuestionRound.Quiz);
}
