namespace Lexiquill.Learning.Memory;

/// <summary>
/// Where a word stands in the scheduler: never answered, or scheduled in days. The scheduler's short
/// learning and relearning steps are not used, so every answered word is in review; the numbers of
/// those states are kept, as caches of older versions hold them.
/// </summary>
public enum CardState
{
    /// <summary>Never answered.</summary>
    New = 0,

    /// <summary>In the short learning steps (not used: none are set).</summary>
    Learning = 1,

    /// <summary>Scheduled days ahead.</summary>
    Review = 2,

    /// <summary>In the short relearning steps after a lapse (not used: none are set).</summary>
    Relearning = 3,
}
