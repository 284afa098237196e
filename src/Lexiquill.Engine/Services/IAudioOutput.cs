using System.Numerics;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Services;

/// <summary>Where one-shot sounds go: a sound device, a recorder in tests, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> with a volume from 0.0 to 1.0.</summary>
    void PlayOnce(SoundClip clip, Vector2 position, float volume);

    /// <summary>False when no sound device could be opened, so nothing played is heard.</summary>
    bool HasDevice { get; }
}
