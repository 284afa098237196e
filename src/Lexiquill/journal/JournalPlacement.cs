namespace Lexiquill.Journal;

/// <summary>
/// Where events merged from another device go in the journal: the one copy of these rules, which the
/// journal in memory and the file both apply. Every placement is the same two steps. The arriving
/// events the journal does not hold yet are put at the end, in the order given; then some rows of the
/// tail are taken out and put back at the end, in the order the rule decides from the tail alone.
/// The tail is the rows after the journal's last Reset before the arriving events (or from that Reset
/// on, where <see cref="TailHasReset"/>), of those only the ones at or after <see cref="TailFrom"/>
/// where it is set, and then the arriving events. The journal in memory applies the decision to its
/// list (<see cref="Apply"/>); the file reads its tail, asks <see cref="Moves"/>, and gives the rows
/// that move new ids after every row, in order (see <see cref="PlaceWrite"/>).
/// </summary>
/// <param name="Arriving">The events to put in, in order.</param>
internal abstract record JournalPlacement(IReadOnlyList<JournalEvent> Arriving)
{
    /// <summary>True when the tail starts at the last Reset, its first row then; false when it starts just after it.</summary>
    public virtual bool TailHasReset => false;

    /// <summary>Where set, the rows held before this time are not part of the tail: they never move.</summary>
    public virtual DateTimeOffset? TailFrom => null;

    /// <summary>
    /// True when the arriving events can be told to a journal's followers as appended: they mostly go
    /// at the end, and where the placement moves rows after all, the followers are told afresh. False
    /// when it moves rows already held as a rule: the followers are told the journal afresh.
    /// </summary>
    public virtual bool TellsAsAppended => false;

    /// <summary>
    /// Which rows of <paramref name="tail"/> go to the end, in the order they go there; empty when none
    /// moves. <paramref name="tail"/> holds the tail's rows as the journal held them, then, from
    /// <paramref name="arrived"/> on, the arriving events it did not hold yet (at least one).
    /// </summary>
    public abstract IReadOnlyList<int> Moves(IReadOnlyList<JournalEvent> tail, int arrived);

    /// <summary>
    /// Another device's <paramref name="reset"/>: put at the end, and after it the answers since the last
    /// Reset that came from a device and that <paramref name="seen"/> (what the Reset had seen) does not cover.
    /// </summary>
    public static JournalPlacement Reset(JournalEvent reset, IReadOnlyDictionary<string, long> seen) => new ResetPlacement(reset, seen);

    /// <summary>Answers that a Reset already covers: put just before the last Reset (at the end where there is none).</summary>
    public static JournalPlacement Covered(IReadOnlyList<JournalEvent> answers) => new CoveredPlacement(answers);

    /// <summary>
    /// Answers no Reset covers: added to the rows since the last Reset, which from the earliest of them
    /// on are put in time order (then origin, then sequence, then the order held); nothing moves when
    /// they are in that order already (the newer answers of a device just read).
    /// </summary>
    public static JournalPlacement InOrder(IReadOnlyList<JournalEvent> answers) => new InOrderPlacement(answers);

    /// <summary>Places the arriving events into <paramref name="events"/>, a journal held in memory, oldest first.</summary>
    public void Apply(List<JournalEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (Arriving.Count == 0)
        {
            return;
        }

        var last = events.FindLastIndex(e => e.Kind == JournalEventKind.Reset);
        var at = new List<int>();
        var tailFrom = TailFrom;
        for (var i = TailHasReset ? Math.Max(last, 0) : last + 1; i < events.Count; i++)
        {
            if (tailFrom is not { } from || events[i].At >= from)
            {
                at.Add(i);
            }
        }

        var arrived = at.Count;
        foreach (var e in Arriving)
        {
            at.Add(events.Count);
            events.Add(e);
        }

        var tail = at.ConvertAll(i => events[i]);
        var moves = Moves(tail, arrived);
        if (moves.Count == 0)
        {
            return;
        }

        var moving = new HashSet<int>(moves.Select(m => at[m]));
        var kept = events.Where((_, i) => !moving.Contains(i)).ToList();
        events.Clear();
        events.AddRange(kept);
        events.AddRange(moves.Select(m => tail[m]));
    }

    private sealed record ResetPlacement : JournalPlacement
    {
        private readonly IReadOnlyDictionary<string, long> _seen;

        public ResetPlacement(JournalEvent reset, IReadOnlyDictionary<string, long> seen)
            : base([reset])
        {
            ArgumentNullException.ThrowIfNull(seen);
            _seen = new Dictionary<string, long>(seen, StringComparer.Ordinal);
        }

        public override IReadOnlyList<int> Moves(IReadOnlyList<JournalEvent> tail, int arrived) =>
            [.. Enumerable.Range(0, arrived).Where(i => tail[i] is { Kind: JournalEventKind.Answer, Origin: not null } e && !JournalEvent.Seen(e, _seen))];
    }

    private sealed record CoveredPlacement : JournalPlacement
    {
        public CoveredPlacement(IReadOnlyList<JournalEvent> answers)
            : base(answers)
        {
        }

        public override bool TailHasReset => true;

        public override IReadOnlyList<int> Moves(IReadOnlyList<JournalEvent> tail, int arrived) =>
            arrived > 0 && tail[0].Kind == JournalEventKind.Reset ? [.. Enumerable.Range(0, arrived)] : [];
    }

    private sealed record InOrderPlacement : JournalPlacement
    {
        public InOrderPlacement(IReadOnlyList<JournalEvent> answers)
            : base(answers)
        {
        }

        public override bool TellsAsAppended => true;

        public override DateTimeOffset? TailFrom => Arriving.Count == 0 ? null : Arriving.Min(a => a.At);

        public override IReadOnlyList<int> Moves(IReadOnlyList<JournalEvent> tail, int arrived)
        {
            // In order already (the common case): the sort below, which keeps ties as held, would move nothing.
            var sorted = true;
            for (var i = 1; i < tail.Count && sorted; i++)
            {
                sorted = Compare(tail[i - 1], tail[i]) <= 0;
            }

            if (sorted)
            {
                return [];
            }

            int[] order = [.. Enumerable.Range(0, tail.Count)
                .OrderBy(i => tail[i].At).ThenBy(i => tail[i].Origin ?? "", StringComparer.Ordinal).ThenBy(i => tail[i].Sequence)];
            return order.Zip(order.Skip(1)).All(p => p.First < p.Second) ? [] : order;
        }

        // The order the sort above puts rows in: time, then origin, then sequence.
        private static int Compare(JournalEvent a, JournalEvent b)
        {
            var byTime = a.At.CompareTo(b.At);
            if (byTime != 0)
            {
                return byTime;
            }

            var byOrigin = string.CompareOrdinal(a.Origin ?? "", b.Origin ?? "");
            return byOrigin != 0 ? byOrigin : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
