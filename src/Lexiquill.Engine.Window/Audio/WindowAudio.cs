using System.Numerics;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Window.Native;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Audio;

/// <summary>
/// Plays sound through the audio device: one-shot clips, each made into a sound once and played on a
/// small pool of voices so that plays may overlap, and the scene's audio sources, each kept playing on a
/// voice of its own while its object is active, and speech on one voice of its own, made anew for each
/// utterance and unloaded when the next begins or it is stopped. Until the device is open, and without
/// one, it is silent.
/// </summary>
internal sealed unsafe class WindowAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<SoundClip, ClipVoices> _clips = [];
    private readonly Dictionary<AudioSource, SourceVoice> _sources = [];
    private readonly HashSet<AudioSource> _seen = [];
    private Sound _speech;
    private bool _hasSpeech;
    private float _speechVolume = 1f;

    /// <summary>True while the audio device is open and sounds are heard.</summary>
    public bool IsOpen { get; private set; }

    /// <inheritdoc/>
    public bool HasDevice => IsOpen;

    /// <summary>Opens the audio device where there may be one; without one, writes one line to <paramref name="errors"/> and stays silent.</summary>
    public void Open(TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        if (IsOpen)
        {
            return;
        }

        if (NativeSupport.Current.MayHaveAudioDevice())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                IsOpen = true;
                return;
            }
        }

        errors.WriteLine("lexiquill: no audio device; playing silently");
    }

    /// <inheritdoc/>
    public void PlayOnce(SoundClip clip, Vector2 position, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsOpen || clip.Samples.Length == 0)
        {
            return;
        }

        var voice = Voices(clip).Next();
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    /// <inheritdoc/>
    public bool IsSpeechPlaying => _hasSpeech && Raylib.IsSoundPlaying(_speech);

    /// <inheritdoc/>
    public void PlaySpeech(SoundClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StopSpeech();
        _speechVolume = Math.Clamp(volume, 0f, 1f);
        if (!IsOpen || clip.Samples.Length == 0)
        {
            return;
        }

        _speech = Load(clip);
        _hasSpeech = true;
        Raylib.SetSoundVolume(_speech, _speechVolume);
        Raylib.PlaySound(_speech);
    }

    /// <inheritdoc/>
    public void SetSpeechVolume(float volume)
    {
        _speechVolume = Math.Clamp(volume, 0f, 1f);
        if (_hasSpeech)
        {
            Raylib.SetSoundVolume(_speech, _speechVolume);
        }
    }

    /// <inheritdoc/>
    public void StopSpeech()
    {
        if (_hasSpeech)
        {
            Raylib.StopSound(_speech);
            Raylib.UnloadSound(_speech);
            _hasSpeech = false;
        }
    }

    /// <summary>
    /// Brings the audio sources in line with the scene: starts the sources of active objects, stops the
    /// others, applies volume changes, and starts a looping source again when it has ended.
    /// </summary>
    public void Sync(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!IsOpen)
        {
            return;
        }

        _seen.Clear();
        foreach (var obj in world.DrawOrder())
        {
            if (obj.AudioSource is { Clip: { } clip } source && obj.ActiveInHierarchy && clip.Samples.Length > 0)
            {
                _seen.Add(source);
                Keep(source, clip, now);
            }
        }

        foreach (var (source, voice) in _sources.ToArray())
        {
            if (!_seen.Contains(source))
            {
                voice.Release();
                _sources.Remove(source);
            }
        }
    }

    /// <summary>Seconds from <paramref name="now"/> until a looping source may need starting again, or null when none plays.</summary>
    public double? SecondsToNextLoop(double now)
    {
        double? soonest = null;
        foreach (var (source, voice) in _sources)
        {
            if (source.Loop)
            {
                var left = voice.SecondsToCheck(now);
                soonest = soonest is null ? left : Math.Min(soonest.Value, left);
            }
        }

        return soonest;
    }

    /// <summary>Stops and unloads every sound, then closes the device.</summary>
    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var voice in _sources.Values)
        {
            voice.Release();
        }

        _sources.Clear();
        StopSpeech();
        foreach (var clip in _clips.Values)
        {
            clip.Unload();
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    private void Keep(AudioSource source, SoundClip clip, double now)
    {
        if (_sources.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            voice.Release();
            _sources.Remove(source);
            voice = null;
        }

        if (voice is null)
        {
            voice = new SourceVoice(clip, Raylib.LoadSoundAlias(Voices(clip).Base));
            _sources[source] = voice;
            voice.Start(source.Volume, now);
            return;
        }

        voice.Apply(source.Volume);
        if (source.Loop && voice.HasEnded(now))
        {
            voice.Start(source.Volume, now);
        }
    }

    private ClipVoices Voices(SoundClip clip)
    {
        if (!_clips.TryGetValue(clip, out var voices))
        {
            voices = new ClipVoices(Load(clip));
            _clips[clip] = voices;
        }

        return voices;
    }

    private static Sound Load(SoundClip clip)
    {
        // The samples are copied into the device's format, so the managed array need not outlive the call.
        fixed (float* samples = clip.Samples.Span)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>A clip's sound and its aliases: voices that share the samples and play independently.</summary>
    private sealed class ClipVoices(Sound sound)
    {
        private readonly List<Sound> _voices = [sound];
        private int _turn;

        public Sound Base => _voices[0];

        /// <summary>A voice that is not playing, a new one while there are few, or else the next in turn.</summary>
        public Sound Next()
        {
            foreach (var voice in _voices)
            {
                if (!Raylib.IsSoundPlaying(voice))
                {
                    return voice;
                }
            }

            if (_voices.Count < VoicesPerClip)
            {
                _voices.Add(Raylib.LoadSoundAlias(Base));
                return _voices[^1];
            }

            _turn = (_turn + 1) % _voices.Count;
            return _voices[_turn];
        }

        public void Unload()
        {
            for (var i = 1; i < _voices.Count; i++)
            {
                Raylib.UnloadSoundAlias(_voices[i]);
            }

            Raylib.UnloadSound(_voices[0]);
        }
    }

    /// <summary>The voice of one audio source.</summary>
    private sealed class SourceVoice(SoundClip clip, Sound sound)
    {
        // The device's clock may lag the host's a little: a voice still playing at its end is looked at again soon.
        private const double Recheck = 0.005;
        private float _volume = -1;
        private double _endsAt;

        public SoundClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public void Start(float volume, double now)
        {
            Apply(volume);
            Raylib.PlaySound(Sound);
            _endsAt = now + Clip.Duration;
        }

        public void Apply(float volume)
        {
            if (volume != _volume)
            {
                _volume = volume;
                Raylib.SetSoundVolume(Sound, volume);
            }
        }

        /// <summary>
        /// True once the sound has stopped and its length has passed: a device that finishes early (one
        /// that discards its samples) must not make a loop restart over and over.
        /// </summary>
        public bool HasEnded(double now) => now >= _endsAt && !Raylib.IsSoundPlaying(Sound);

        public double SecondsToCheck(double now) =>
            now < _endsAt ? _endsAt - now : Raylib.IsSoundPlaying(Sound) ? Recheck : 0;

        public void Release()
        {
            Raylib.StopSound(Sound);
            Raylib.UnloadSoundAlias(Sound);
        }
    }
}
