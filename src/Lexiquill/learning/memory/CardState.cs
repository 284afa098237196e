namespace Lexiquill.Learning.Memory;

/// <summary>Where a word stands in the scheduler: never answered, being learnt in short steps, scheduled in days, or relearnt after a lapse.</summary>
public enum CardState
{
    /// <summary>Never answered.</summary>
    New = 0,

    /// <summary>Answered, and still in the short learning steps.</summary>
    Learning = 1,

    /// <summary>Learnt: scheduled days ahead.</summary>
    Review = 2,

    /// <summary>Forgotten after it was learnt, and in the short relearning step.</summary>
    Relearning = 3,
}
