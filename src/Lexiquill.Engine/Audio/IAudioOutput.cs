using System.Numerics;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Audio;

/// <summary>Where sounds go: a sound device, a recorder in tests, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>True while speech started by <see cref="PlaySpeech"/> is still being heard.</summary>
    bool IsSpeechPlaying { get; }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> with a volume from 0.0 to 1.0.</summary>
    void PlayOnce(SoundClip clip, Vector2 position, float volume);

    /// <summary>Plays <paramref name="clip"/> on the one speech voice, in place of any speech playing, with a volume from 0.0 to 1.0.</summary>
    void PlaySpeech(SoundClip clip, float volume);

    /// <summary>Changes the volume of the speech voice at once.</summary>
    void SetSpeechVolume(float volume);

    /// <summary>Stops the speech voice; nothing else that plays is touched.</summary>
    void StopSpeech();

    /// <summary>False when no sound device could be opened, so nothing played is heard.</summary>
    bool HasDevice { get; }
}
