namespace Lexiquill.Engine.Platform;

/// <summary>The one source of random integers of a world; seed it for a repeatable run.</summary>
public sealed class RandomSource
{
    private readonly Random _random;

    /// <summary>A source seeded with <paramref name="seed"/>, or from the system when null.</summary>
    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>A source drawing from <paramref name="random"/>; tests pass one that replays a script.</summary>
    public RandomSource(Random random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>A uniformly random integer in [<paramref name="min"/>, <paramref name="max"/>), upper bound exclusive.</summary>
    public int Range(int min, int max) => _random.Next(min, max);
}
