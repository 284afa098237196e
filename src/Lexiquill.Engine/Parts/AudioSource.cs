namespace Lexiquill.Engine.Parts;

/// <summary>A source of sound on an object: a clip the host plays while the object is active.</summary>
public sealed class AudioSource
{
    /// <summary>The clip it plays.</summary>
    public SoundClip? Clip { get; set; }

    /// <summary>True to start again at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>Loudness from 0.0 (silent) to 1.0; the host applies a change at once.</summary>
    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;
}
