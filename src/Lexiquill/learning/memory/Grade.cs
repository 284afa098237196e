namespace Lexiquill.Learning.Memory;

/// <summary>
/// How well an answer shows the word is remembered, as the scheduler grades it: a miss is Again, a right
/// pick between two words (half of which are right by chance) or a typed answer that needed help is
/// Hard, a word typed right from its definition alone is Good.
/// </summary>
public enum Grade
{
    /// <summary>Not recalled: any wrong answer.</summary>
    Again = 1,

    /// <summary>Recognised rather than recalled: right among two choices, or typed with a hint or one letter off.</summary>
    Hard = 2,

    /// <summary>Recalled: typed right from the definition alone.</summary>
    Good = 3,
}
