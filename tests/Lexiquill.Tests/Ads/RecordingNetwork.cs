using System.Diagnostics.CodeAnalysis;
using Lexiquill.Ads;

namespace Lexiquill.Tests.Ads;

/// <summary>
/// An ad network that only records. Its instances write each call as "object#n.Operation", n counting the
/// creates on that object, into one list shared by every plugin of a test, so the order across plugins shows.
/// </summary>
internal sealed class RecordingNetwork : IAdNetwork
{
    private readonly Dictionary<string, int> _creates = [];

    /// <summary>Every call, in order: "BannerAds#1.create", "BannerAds#1.RequestBanner", ...</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The settings of each successful create, in order.</summary>
    public List<AdUnitSettings> Created { get; } = [];

    /// <summary>When set, every create fails with this reason.</summary>
    public string? Refusal { get; set; }

    public bool TryCreate(
        AdvertisingPlugin plugin,
        AdUnitSettings settings,
        [NotNullWhen(true)] out IAdInstance? instance,
        [NotNullWhen(false)] out string? failure)
    {
        if (Refusal is { } refusal)
        {
            instance = null;
            failure = refusal;
            return false;
        }

        var name = plugin.Owner.Name;
        var n = _creates[name] = _creates.GetValueOrDefault(name) + 1;
        var id = $"{name}#{n}";
        Calls.Add(id + ".create");
        Created.Add(settings);
        instance = new Instance(this, id);
        failure = null;
        return true;
    }

    /// <summary>The calls of the object named <paramref name="name"/>, without the "object#n." part.</summary>
    public IEnumerable<string> CallsOf(string name) =>
        Calls.Where(c => c.StartsWith(name + "#", StringComparison.Ordinal)).Select(c => c[(c.IndexOf('.', StringComparison.Ordinal) + 1)..]);

    private sealed class Instance(RecordingNetwork network, string id) : IAdInstance
    {
        public void RequestBanner() => network.Calls.Add(id + ".RequestBanner");

        public void ShowBanner() => network.Calls.Add(id + ".ShowBanner");

        public void HideBanner() => network.Calls.Add(id + ".HideBanner");

        public void RequestInterstitial() => network.Calls.Add(id + ".RequestInterstitial");

        public void ShowInterstitial() => network.Calls.Add(id + ".ShowInterstitial");

        public void EachFrame()
        {
        }
    }
}
