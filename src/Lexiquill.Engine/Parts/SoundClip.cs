namespace Lexiquill.Engine.Parts;

/// <summary>
/// A short sound held in memory as mono samples in [-1, 1]. A clip may be made from a synthesiser that
/// runs the first time its samples are needed, so a run without a sound device never makes them.
/// </summary>
public sealed class SoundClip
{
    private readonly Lazy<float[]> _samples;

    /// <summary>A clip of the given samples.</summary>
    public SoundClip(string name, float[] samples, int sampleRate)
        : this(name, sampleRate, () => samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
    }

    /// <summary>A clip whose samples <paramref name="synthesise"/> makes, once, when first needed.</summary>
    public SoundClip(string name, int sampleRate, Func<float[]> synthesise)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(synthesise, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The clip's name, as recorded by the headless host.</summary>
    public string Name { get; }

    /// <summary>Mono samples in [-1, 1].</summary>
    public ReadOnlyMemory<float> Samples => _samples.Value;

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length of the clip in seconds.</summary>
    public double Duration => (double)Samples.Length / SampleRate;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
