using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Speech;

/// <summary>
/// Says texts aloud through the world's audio output. Each text is synthesised on a worker the first
/// time it is asked for and kept (the most recently asked ones), then played on the one speech voice,
/// in place of whatever was being said. Nothing is synthesised before a text is first asked for. Used
/// on the main thread; only the end of a synthesis comes from a worker, and wakes the host.
/// </summary>
public sealed class Speaker
{
    // A word is some 50 KiB of samples, a question read out half a MiB: enough to say again what was
    // just said without keeping every question of a long session. Synthesising again takes a moment.
    // Bounded by bytes too, so a synthesiser that gives long clips cannot make the cache grow large.
    private const int Kept = 24;

    /// <summary>The most bytes of samples the kept clips hold; the one asked for last is kept whatever its size.</summary>
    internal const long KeptBytes = 32L * 1024 * 1024;

    private readonly ISpeechSynthesiser? _synthesiser;
    private readonly IAudioOutput _audio;
    private readonly Dictionary<string, LinkedListNode<(string Text, Task<SoundClip> Clip)>> _kept = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Text, Task<SoundClip> Clip)> _recent = new();
    private (string Text, Task<SoundClip> Clip)? _pending;
    private bool _probeStarted;

    internal Speaker(ISpeechSynthesiser? synthesiser, IAudioOutput audio)
    {
        _synthesiser = synthesiser;
        _audio = audio;
    }

    /// <summary>
    /// True when there is a synthesiser, and it has not been found to give no audio (see
    /// <see cref="ProbedSynthesiser"/>); without one every call does nothing.
    /// </summary>
    public bool IsAvailable => _synthesiser is not null and not ProbedSynthesiser { Unavailable: true };

    /// <summary>True from <see cref="Say"/> until the speech has been heard to its end or stopped.</summary>
    public bool IsSpeaking => _pending is not null || _audio.IsSpeechPlaying;

    /// <summary>Loudness from 0.0 (silent) to 1.0 of speech; a change applies at once to speech playing.</summary>
    public float Volume
    {
        get;
        set
        {
            var volume = Math.Clamp(value, 0f, 1f);
            if (volume != field)
            {
                field = volume;
                _audio.SetSpeechVolume(volume);
            }
        }
    } = 1f;

    /// <summary>Called from a worker when a synthesis ends, so that a host asleep until its next event runs a frame.</summary>
    public Action? Wake { get; set; }

    /// <summary>Texts synthesised or being synthesised, kept for asking again.</summary>
    internal int KeptCount => _kept.Count;

    /// <summary>The bytes of samples the finished clips kept hold.</summary>
    internal long KeptBytesNow => _recent.Sum(k => Bytes(k.Clip));

    /// <summary>True when a finished synthesis waits for a frame to be played.</summary>
    internal bool HasWork => _pending is { Clip.IsCompleted: true };

    /// <summary>Stops what is being said and says <paramref name="text"/> as soon as it is synthesised.</summary>
    public void Say(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (_synthesiser is null)
        {
            return;
        }

        Stop();
        var clip = Clip(_synthesiser, text);
        _pending = (text, clip);
        if (!clip.IsCompleted)
        {
            clip.ContinueWith(_ => Wake?.Invoke(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Stops what is being said, or what was about to be said.</summary>
    public void Stop()
    {
        _pending = null;
        _audio.StopSpeech();
    }

    /// <summary>Each frame: plays a synthesis that has ended. A failed one is forgotten, so that asking again tries again.</summary>
    internal void Update()
    {
        // The system's synthesisers are tried once, on a worker, from the first frame on: not before the
        // window has something to show, and before the player is likely to ask for speech.
        if (_synthesiser is ProbedSynthesiser probe && !_probeStarted)
        {
            _probeStarted = true;
            probe.Start();
        }

        if (_pending is not { Clip.IsCompleted: true } done)
        {
            return;
        }

        _pending = null;
        if (done.Clip.IsCompletedSuccessfully)
        {
            Trim();
            _audio.PlaySpeech(done.Clip.Result, Volume);
            return;
        }

        Forget(done.Text);
        var why = done.Clip.Exception?.InnerException;
        throw new SpeechFailedException($"could not say \"{done.Text}\": {why?.Message ?? "the synthesis was cancelled"}", why);
    }

    // The kept synthesis of the text, or a new one, which pushes out the one asked for longest ago.
    private Task<SoundClip> Clip(ISpeechSynthesiser synthesiser, string text)
    {
        if (_kept.TryGetValue(text, out var node))
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value.Clip;
        }

        var clip = synthesiser.SynthesiseAsync(text, CancellationToken.None);
        _kept[text] = _recent.AddFirst((text, clip));
        Trim();
        return clip;
    }

    // Pushes out the clips asked for longest ago while too many are kept, or they hold too many bytes.
    private void Trim()
    {
        var bytes = KeptBytesNow;
        while (_recent.Count > 1 && (_recent.Count > Kept || bytes > KeptBytes) && _recent.Last is { } oldest)
        {
            bytes -= Bytes(oldest.Value.Clip);
            _recent.RemoveLast();
            _kept.Remove(oldest.Value.Text);
        }
    }

    private static long Bytes(Task<SoundClip> clip) => clip.IsCompletedSuccessfully ? clip.Result.Samples.Length * (long)sizeof(float) : 0;

    private void Forget(string text)
    {
        if (_kept.Remove(text, out var node))
        {
            _recent.Remove(node);
        }
    }
}
