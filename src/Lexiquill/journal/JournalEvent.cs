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

    /// <summary>A Reset of every solved mark.</summary>
    public static JournalEvent ResetAt(DateTimeOffset at) =>
        new(at.ToUniversalTime(), JournalEventKind.Reset, -1, "", "", false, 0, QuestionRound.Quiz);
}
