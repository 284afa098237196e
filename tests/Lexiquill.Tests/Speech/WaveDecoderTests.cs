/*
 * Builds small WAV files in memory and checks what WaveDecoder makes of them: mono float samples
 * with their rate, or a SpeechFailedException. Both theories draw their cases from the tables
 * above them. Those cases come mostly from Wave, which lays out the RIFF header and has Chunk
 * append the format and data chunks around bytes packed by Int16 or Float.
 */
using System.Buffers.Binary;
using Lexiquill.Engine.Speech;

namespace Lexiquill.Tests.Speech;

/// <summary>Reading the synthesisers' WAV output into mono samples.</summary>
public sealed class WaveDecoderTests
{
    /// <summary>
    /// Expected values are 16-bit samples over 32768, so 16384 gives 0.5 and -32768 gives -1.
    /// Stereo frames are averaged: 16384 and 0 become 8192, which is 0.25.
    /// </summary>
    public static TheoryData<string, byte[], float[], int> Waves => new()
    {
        { "16-bit mono", Wave(1, 1, 16, 22050, Int16(16384, -32768)), [0.5f, -1f], 22050 },
        { "16-bit stereo, mixed to mono", Wave(1, 2, 16, 44100, Int16(16384, 0, -16384, -16384)), [0.25f, -0.5f], 44100 },
        { "32-bit float", Wave(3, 1, 32, 16000, Float(0.25f, -0.75f)), [0.25f, -0.75f], 16000 },
        { "extensible header naming 16-bit samples", Wave(0xFFFE, 1, 16, 22050, Int16(8192), extensibleOf: 1), [0.25f], 22050 },
        // Written to a pipe: the data chunk claims far more than follows it.
        { "placeholder length", Wave(1, 1, 16, 22050, Int16(16384), dataSize: 0x7ffff000), [0.5f], 22050 },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void Reads_samples_as_mono(string what, byte[] wave, float[] expected, int rate)
    {
        var clip = WaveDecoder.Decode(what, wave);
        // Exact equality holds because the chosen samples are fractions a float stores without
        // rounding; a value such as 0.1 would need a tolerance.
        Assert.Equal(expected, clip.Samples.ToArray());
        Assert.Equal(rate, clip.SampleRate);
    }

    /// <summary>
    /// The cut at 36 keeps the 12-byte RIFF header and the 24-byte format chunk, ending just before
    /// the data chunk's header.
    /// </summary>
    public static TheoryData<string, byte[]> NotSpeech => new()
    {
        { "empty", [] },
        { "text", "lexiquill: no voice"u8.ToArray() },
        { "8-bit samples", Wave(1, 1, 8, 22050, [1, 2]) },
        { "no data chunk", Wave(1, 1, 16, 22050, Int16(1))[..36] },
    };

    [Theory]
    [MemberData(nameof(NotSpeech))]
    public void Refuses_what_is_not_a_wave_of_known_samples(string what, byte[] bytes) =>
        Assert.Throws<SpeechFailedException>(() => WaveDecoder.Decode(what, bytes));

    private static byte[] Int16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }

        return bytes;
    }

    private static byte[] Float(params float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), samples[i]);
        }

        return bytes;
    }

    /// <summary>
    /// A dataSize overrides only the length written in the data header, not the bytes that follow
    /// it. With extensibleOf, the format chunk grows from 16 to 40 bytes.
    /// </summary>
    private static byte[] Wave(int format, int channels, int bits, int rate, byte[] data, uint? dataSize = null, int? extensibleOf = null)
    {
        var fmt = new byte[extensibleOf is null ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensibleOf is { } real)
        {
            // 22 counts the extension bytes after this field (18 + 22 = 40); the real format code
            // opens the subformat at offset 24.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)real);
        }

        using var wave = new MemoryStream();
        wave.Write("RIFF"u8);
        // The RIFF length stays zero in every wave built here, so the readable cases also require
        // decoding not to depend on it.
        wave.Write(new byte[4]);
        wave.Write("WAVE"u8);
        Chunk(wave, "fmt "u8, fmt, (uint)fmt.Length);
        Chunk(wave, "data"u8, data, dataSize ?? (uint)data.Length);
        return wave.ToArray();
    }

    /// <summary>
    /// No pad byte follows the body, so bodies must have an even length, as RIFF aligns chunks to
    /// two bytes.
    /// </summary>
    private static void Chunk(Stream wave, ReadOnlySpan<byte> id, byte[] body, uint size)
    {
        var header = new byte[8];
        id.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), size);
        wave.Write(header);
        wave.Write(body);
    }
}
