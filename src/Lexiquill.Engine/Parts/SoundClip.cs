namespace Lexiquill.Engine.Parts;

/// <summary>A short sound held in memory as mono samples in [-1, 1].</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate)
{
    /// <summary>The clip's name, as recorded by the headless host.</summary>
    public string Name { get; } = name;

    /// <summary>Mono samples in [-1, 1].</summary>
    public ReadOnlyMemory<float> Samples { get; } = samples;

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; } = sampleRate;

    /// <summary>Length of the clip in seconds.</summary>
    public double Duration => (double)Samples.Length / SampleRate;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
