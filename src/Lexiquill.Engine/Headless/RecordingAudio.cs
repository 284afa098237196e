using System.Numerics;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Headless;

/// <summary>One sound the headless host was asked to play.</summary>
public readonly record struct PlayedSound(SoundClip Clip, Vector2 Position, float Volume);

/// <summary>
/// An audio output that records what it is asked to play. Speech counts as playing from its start until
/// it is stopped or replaced, or until <see cref="EndSpeech"/> says it was heard to its end.
/// </summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly List<PlayedSound> _played = [];
    private readonly List<SoundClip> _spoken = [];

    /// <summary>Every sound played, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Every speech clip played, in order.</summary>
    public IReadOnlyList<SoundClip> Spoken => _spoken;

    /// <summary>The speech voice's volume now.</summary>
    public float SpeechVolume { get; private set; } = 1f;

    /// <inheritdoc/>
    public bool IsSpeechPlaying { get; private set; }

    /// <inheritdoc/>
    public void PlayOnce(SoundClip clip, Vector2 position, float volume) => _played.Add(new(clip, position, volume));

    /// <inheritdoc/>
    public void PlaySpeech(SoundClip clip, float volume)
    {
        _spoken.Add(clip);
        SpeechVolume = volume;
        IsSpeechPlaying = true;
    }

    /// <inheritdoc/>
    public void SetSpeechVolume(float volume) => SpeechVolume = volume;

    /// <inheritdoc/>
    public void StopSpeech() => IsSpeechPlaying = false;

    /// <summary>As if the speech playing had been heard to its end.</summary>
    public void EndSpeech() => IsSpeechPlaying = false;

    /// <summary>What the game is told about the sound device; a test sets false to play without one.</summary>
    public bool HasDevice { get; set; } = true;

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        _played.Clear();
        _spoken.Clear();
    }
}
