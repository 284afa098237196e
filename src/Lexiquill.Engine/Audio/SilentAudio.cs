using System.Numerics;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Audio;

/// <summary>An audio output that plays nothing: for runs without a sound device or a window.</summary>
public sealed class SilentAudio : IAudioOutput
{
    /// <inheritdoc/>
    public bool IsSpeechPlaying => false;

    /// <inheritdoc/>
    public void PlayOnce(SoundClip clip, Vector2 position, float volume)
    {
    }

    /// <inheritdoc/>
    public void PlaySpeech(SoundClip clip, float volume)
    {
    }

    /// <inheritdoc/>
    public void SetSpeechVolume(float volume)
    {
    }

    /// <inheritdoc/>
    public void StopSpeech()
    {
    }

    /// <inheritdoc/>
    public bool HasDevice => false;
}
