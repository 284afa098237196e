using Lexiquill.Journal;

namespace Lexiquill.Learning.Memory;

/// <summary>
/// What the memory model holds of one word after its answers so far: how long it is kept (stability,
/// in days), how hard it is (difficulty, 1 to 10), when it should next be asked, its state, and when it
/// was last answered.
/// </summary>
/// <param name="Entry">Its entry index in the word list.</param>
/// <param name="Stability">Days until the chance of recalling it falls to 90%.</param>
/// <param name="Difficulty">From 1 (easy) to 10 (hard).</param>
/// <param name="Due">When it should next be asked (UTC).</param>
/// <param name="State">Its state in the scheduler.</param>
/// <param name="LastReview">When it was last answered (UTC).</param>
public readonly record struct WordMemory(int Entry, double Stability, double Difficulty, DateTimeOffset Due, CardState State, DateTimeOffset LastReview)
{
    /// <summary>The grade of its latest answer (in time order); Again when that answer was wrong.</summary>
    public Grade LastGrade { get; init; }

    /// <summary>The round that asked its latest answer (in time order).</summary>
    public QuestionRound LastRound { get; init; }

    /// <summary>The chance, from 0 to 1, of recalling the word at <paramref name="now"/>.</summary>
    public double RetrievabilityAt(DateTimeOffset now) => MemoryModel.Retrievability(this, now);

    /// <summary>True when the word counts as known at <paramref name="now"/> (see <see cref="MemoryModel.IsKnown"/>).</summary>
    public bool IsKnownAt(DateTimeOffset now) => MemoryModel.IsKnown(this, now);
}
