using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Speech;

/// <summary>Turns text into speech held in memory: the system's synthesiser, or a stand-in in tests.</summary>
public interface ISpeechSynthesiser
{
    /// <summary>
    /// Speaks <paramref name="text"/> into a clip. The work runs off the calling thread; the call may come
    /// from any thread. Fails with <see cref="SpeechFailedException"/> when the synthesiser gives no audio.
    /// </summary>
    Task<SoundClip> SynthesiseAsync(string text, CancellationToken cancel);
}
