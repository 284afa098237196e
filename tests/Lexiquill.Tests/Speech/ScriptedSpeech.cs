using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Speech;

namespace Lexiquill.Tests.Speech;

/// <summary>
/// A synthesiser for tests: each text becomes a clip named after it, at once, or when <see cref="Finish"/>
/// says so while <see cref="Hold"/> is set. Texts in <see cref="Failing"/> fail.
/// </summary>
internal sealed class ScriptedSpeech : ISpeechSynthesiser
{
    private readonly Dictionary<string, TaskCompletionSource<SoundClip>> _held = new(StringComparer.Ordinal);

    /// <summary>Every text asked for, in order.</summary>
    public List<string> Asked { get; } = [];

    /// <summary>While true, syntheses wait for <see cref="Finish"/>.</summary>
    public bool Hold { get; set; }

    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    /// <summary>How many samples each clip holds.</summary>
    public int SamplesPerClip { get; set; } = 220;

    public Task<SoundClip> SynthesiseAsync(string text, CancellationToken cancel)
    {
        Asked.Add(text);
        if (!Hold)
        {
            return Result(text);
        }

        var held = new TaskCompletionSource<SoundClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        _held[text] = held;
        return held.Task;
    }

    /// <summary>Ends the held synthesis of <paramref name="text"/>.</summary>
    public void Finish(string text)
    {
        var result = Result(text);
        if (result.IsFaulted)
        {
            _held[text].SetException(result.Exception!.InnerException!);
        }
        else
        {
            _held[text].SetResult(result.Result);
        }
    }

    private Task<SoundClip> Result(string text) => Failing.Contains(text)
        ? Task.FromException<SoundClip>(new SpeechFailedException("the voice is hoarse"))
        : Task.FromResult(new SoundClip(text, new float[SamplesPerClip], 22050));
}
