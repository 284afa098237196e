using System.Numerics;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Services;

namespace Lexiquill.Engine.Headless;

/// <summary>One sound the headless host was asked to play.</summary>
public readonly record struct PlayedSound(SoundClip Clip, Vector2 Position, float Volume);

/// <summary>An audio output that records what it is asked to play.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly List<PlayedSound> _played = [];

    /// <summary>Every sound played, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <inheritdoc/>
    public void PlayOnce(SoundClip clip, Vector2 position, float volume) => _played.Add(new(clip, position, volume));

    /// <summary>What the game is told about the sound device; a test sets false to play without one.</summary>
    public bool HasDevice { get; set; } = true;

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear() => _played.Clear();
}
