using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Services;

namespace Lexiquill.Engine.Speech;

/// <summary>
/// Speaks with the first synthesiser and, once it has failed, with the second from then on: the system's
/// voice first, espeak-ng where the voice gives no audio (a system without one).
/// </summary>
internal sealed class FallbackSynthesiser(ISpeechSynthesiser first, ISpeechSynthesiser second) : ISpeechSynthesiser
{
    private volatile bool _firstFailed;

    /// <inheritdoc/>
    public async Task<SoundClip> SynthesiseAsync(string text, CancellationToken cancel)
    {
        if (!_firstFailed)
        {
            try
            {
                return await first.SynthesiseAsync(text, cancel).ConfigureAwait(false);
            }
            catch (SpeechFailedException)
            {
                _firstFailed = true;
            }
        }

        return await second.SynthesiseAsync(text, cancel).ConfigureAwait(false);
    }
}
