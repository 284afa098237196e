using Lexiquill.Engine.Time;

namespace Lexiquill.Tests.Engine;

/// <summary>A behaviour that writes each lifecycle call, as "id:step", into a log shared by a test.</summary>
internal sealed class Probe : Behaviour
{
    public string Id { get; set; } = "probe";

    public List<string> Log { get; set; } = [];

    public Action<Probe>? OnCreation { get; set; }

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnFrame { get; set; }

    protected internal override void AtCreation()
    {
        Log.Add($"{Id}:create");
        OnCreation?.Invoke(this);
    }

    protected internal override void WhenEnabled() => Log.Add($"{Id}:enable");

    protected internal override void WhenDisabled() => Log.Add($"{Id}:disable");

    protected internal override void StartStep()
    {
        Log.Add($"{Id}:start");
        OnStart?.Invoke(this);
    }

    protected internal override void EachFrame()
    {
        Log.Add($"{Id}:frame");
        OnFrame?.Invoke(this);
    }
}

/// <summary>A second behaviour class, for lookups by class.</summary>
internal sealed class OtherProbe : Behaviour
{
}

/// <summary>Small helpers shared by the engine tests.</summary>
internal static class Probes
{
    /// <summary>Adds a probe named <paramref name="id"/> that logs into <paramref name="log"/>.</summary>
    public static Probe AddProbe(this SceneObject obj, List<string> log, string id, Action<Probe>? setup = null) =>
        obj.AddBehaviour<Probe>(p =>
        {
            p.Id = id;
            p.Log = log;
            setup?.Invoke(p);
        });

    /// <summary>How many times <paramref name="entry"/> was logged.</summary>
    public static int Count(this List<string> log, string entry) => log.Count(e => e == entry);

    /// <summary>A sequence that logs a mark, waits, and logs the next mark, for each wait given.</summary>
    public static IEnumerator<Wait> Marks(List<string> log, string id, params Wait[] waits)
    {
        log.Add($"{id}:0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{id}:{i + 1}");
        }
    }
}
