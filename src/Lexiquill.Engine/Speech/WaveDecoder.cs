using System.Buffers.Binary;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Speech;

/// <summary>
/// Reads a WAV file held in memory (16-bit integer or 32-bit float samples, any channel count) into a
/// mono clip. A synthesiser writing to a pipe cannot know its length in advance and puts a placeholder
/// size in the header, so a data chunk that claims more than there is ends at the end of the bytes.
/// </summary>
internal static class WaveDecoder
{
    private const int PcmInteger = 1;
    private const int PcmFloat = 3;
    private const int Extensible = 0xFFFE;

    /// <summary>The clip in <paramref name="wave"/>; throws <see cref="SpeechFailedException"/> for anything else.</summary>
    public static SoundClip Decode(string name, ReadOnlySpan<byte> wave)
    {
        if (wave.Length < 12 || !wave[..4].SequenceEqual("RIFF"u8) || !wave[8..12].SequenceEqual("WAVE"u8))
        {
            throw new SpeechFailedException("the synthesiser's output is not a WAV file");
        }

        (int Format, int Channels, int Rate, int Bits)? format = null;
        var at = 12;
        while (at + 8 <= wave.Length)
        {
            var id = wave.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wave[(at + 4)..]);
            var body = wave[(at + 8)..];
            body = body[..(int)Math.Min(size, (uint)body.Length)];
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                // The extensible header names the real format in the first two bytes of its sub-format.
                if (tag == Extensible && body.Length >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }

                format = (tag, BinaryPrimitives.ReadUInt16LittleEndian(body[2..]), (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]),
                    BinaryPrimitives.ReadUInt16LittleEndian(body[14..]));
            }
            else if (id.SequenceEqual("data"u8))
            {
                return format is { } f ? new SoundClip(name, Samples(body, f), f.Rate) : throw new SpeechFailedException("the WAV file has no format before its samples");
            }

            // Chunks are padded to an even length.
            at += 8 + (int)Math.Min(size + (size & 1), (uint)(wave.Length - at - 8));
        }

        throw new SpeechFailedException("the WAV file holds no samples");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, (int Format, int Channels, int Rate, int Bits) f)
    {
        var width = f switch
        {
            { Format: PcmInteger, Bits: 16 } => 2,
            { Format: PcmFloat, Bits: 32 } => 4,
            _ => throw new SpeechFailedException($"unsupported WAV samples (format {f.Format}, {f.Bits} bits)"),
        };
        if (f.Channels < 1 || f.Rate < 1)
        {
            throw new SpeechFailedException("the WAV file names no channels or no sample rate");
        }

        var frame = width * f.Channels;
        var samples = new float[data.Length / frame];
        for (var i = 0; i < samples.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < f.Channels; c++)
            {
                var at = data[(i * frame + c * width)..];
                sum += width == 2 ? BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f : BinaryPrimitives.ReadSingleLittleEndian(at);
            }

            samples[i] = Math.Clamp(sum / f.Channels, -1f, 1f);
        }

        return samples;
    }
}
