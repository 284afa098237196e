namespace Lexiquill.Engine.Services;

/// <summary>The one source of random integers of a world; seed it for a repeatable run.</summary>
public sealed class RandomSource(int? seed = null)
{
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>A uniformly random integer in [<paramref name="min"/>, <paramref name="max"/>), upper bound exclusive.</summary>
    public int Range(int min, int max) => _random.Next(min, max);
}
