namespace Lexiquill.Tests.Game;

/// <summary>A random source that replays scripted draws first, then falls back to a seeded one.</summary>
internal sealed class ScriptedRandom(params int[] script) : Random(7)
{
    private readonly Queue<int> _script = new(script);

    /// <summary>Every draw asked for, as (min, max, value).</summary>
    public List<(int Min, int Max, int Value)> Draws { get; } = [];

    public int Remaining => _script.Count;

    public void Then(params int[] more)
    {
        foreach (var value in more)
        {
            _script.Enqueue(value);
        }
    }

    public override int Next(int minValue, int maxValue)
    {
        var value = _script.Count > 0 ? _script.Dequeue() : base.Next(minValue, maxValue);
        Assert.InRange(value, minValue, maxValue - 1);
        Draws.Add((minValue, maxValue, value));
        return value;
    }
}
