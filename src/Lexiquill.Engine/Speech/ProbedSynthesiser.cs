using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Speech;

/// <summary>
/// The system's candidate synthesisers, tried once each, in order, on a worker: each says a short word,
/// and the first that gives audio speaks from then on. Where none does (Windows PowerShell without a
/// voice, a locked-down PowerShell, a broken install) there is no speech: the controls hide, and
/// <see cref="Probed"/> says why in one line. A program that merely exists is no proof that it speaks.
/// </summary>
public sealed class ProbedSynthesiser : ISpeechSynthesiser
{
    /// <summary>The word each candidate is asked to say.</summary>
    public const string ProbeWord = "ready";

    private readonly IReadOnlyList<(string Name, ISpeechSynthesiser Synthesiser)> _candidates;
    private readonly Lock _lock = new();
    private Task<ISpeechSynthesiser?>? _probe;

    /// <summary>The candidates, each with the name the line of <see cref="Probed"/> gives it, best first.</summary>
    public ProbedSynthesiser(IReadOnlyList<(string Name, ISpeechSynthesiser Synthesiser)> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentOutOfRangeException.ThrowIfZero(candidates.Count);
        _candidates = candidates;
    }

    /// <summary>
    /// Called once, from the worker, when the trial has ended: with null when a candidate speaks, else
    /// with the one line that says why there is no speech.
    /// </summary>
    public Action<string?>? Probed { get; set; }

    /// <summary>
    /// Where set, the trial, once started, waits for this task before it asks its first candidate (a
    /// window's first frame shown): starting a synthesiser's process and compiling the code that talks
    /// to it stay off the path to that frame. Set before the trial starts.
    /// </summary>
    public Task? NotBefore { get; set; }

    /// <summary>True once the trial has ended and no candidate gave audio.</summary>
    public bool Unavailable => _probe is { IsCompletedSuccessfully: true, Result: null };

    /// <summary>The name of the candidate that speaks, once the trial has found one; else null.</summary>
    public string? ChosenName { get; private set; }

    /// <summary>The trial, once started (for tests to wait on its end rather than on a clock).</summary>
    internal Task Trial => _probe ?? Task.CompletedTask;

    /// <summary>Starts the trial on a worker, once; later calls do nothing.</summary>
    public void Start()
    {
        lock (_lock)
        {
            _probe ??= Task.Run(Probe);
        }
    }

    /// <inheritdoc/>
    public async Task<SoundClip> SynthesiseAsync(string text, CancellationToken cancel)
    {
        Start();
        var chosen = await _probe!.WaitAsync(cancel).ConfigureAwait(false)
            ?? throw new SpeechFailedException("no synthesiser on this system gives audio");
        return await chosen.SynthesiseAsync(text, cancel).ConfigureAwait(false);
    }

    private async Task<ISpeechSynthesiser?> Probe()
    {
        if (NotBefore is { } notBefore)
        {
            await notBefore.ConfigureAwait(false);
        }

        var failures = new List<string>();
        foreach (var (name, synthesiser) in _candidates)
        {
            try
            {
                var clip = await synthesiser.SynthesiseAsync(ProbeWord, CancellationToken.None).ConfigureAwait(false);
                if (clip.Samples.Length > 0)
                {
                    ChosenName = name;
                    Probed?.Invoke(null);
                    return synthesiser;
                }

                failures.Add($"{name} gave no audio");
            }
            catch (SpeechFailedException e)
            {
                failures.Add($"{name} gave no audio ({e.Message})");
            }
        }

        Probed?.Invoke($"lexiquill: speech is off: {string.Join("; ", failures)}");
        return null;
    }
}
