using Lexiquill.Engine.Parts;

namespace Lexiquill.Scenes;

/// <summary>The game's sounds, synthesised in code the first time they are played: no sound files are shipped.</summary>
internal static class Sounds
{
    private const int SampleRate = 22050;

    /// <summary>Two quick rising notes.</summary>
    public static SoundClip Success { get; } = Notes("success", [(784.0, 0.09), (1175.0, 0.16)], 0.45f, Sine);

    /// <summary>Two low falling notes with a buzzier edge.</summary>
    public static SoundClip Fail { get; } = Notes("fail", [(247.0, 0.12), (185.0, 0.2)], 0.35f, Soft);

    /// <summary>A quiet, slow pentatonic loop played under the quiz.</summary>
    public static SoundClip Tune { get; } = Notes(
        "tune",
        [
            (523.3, 0.5), (587.3, 0.5), (659.3, 0.5), (784.0, 1.0),
            (659.3, 0.5), (587.3, 0.5), (523.3, 1.0),
            (440.0, 0.5), (523.3, 0.5), (587.3, 0.5), (659.3, 1.0),
            (587.3, 0.5), (523.3, 0.5), (440.0, 1.0),
        ],
        0.08f,
        Sine);

    private static double Sine(double phase) => Math.Sin(phase);

    // A sine with a little of its third harmonic: audibly different from the success tone.
    private static double Soft(double phase) => 0.8 * Math.Sin(phase) + 0.2 * Math.Sin(3 * phase);

    private static SoundClip Notes(string name, (double Hz, double Seconds)[] notes, float loudness, Func<double, double> wave) =>
        new(name, SampleRate, () => Synthesise(notes, loudness, wave));

    private static float[] Synthesise((double Hz, double Seconds)[] notes, float loudness, Func<double, double> wave)
    {
        var total = 0;
        foreach (var (_, seconds) in notes)
        {
            total += (int)(seconds * SampleRate);
        }

        var samples = new float[total];
        var at = 0;
        foreach (var (hz, seconds) in notes)
        {
            var length = (int)(seconds * SampleRate);
            for (var i = 0; i < length; i++)
            {
                // A short attack and an exponential decay keep each note from clicking.
                var t = (double)i / SampleRate;
                var envelope = Math.Min(1.0, t / 0.008) * Math.Exp(-3.0 * t / seconds) * Math.Min(1.0, (length - i) / (0.01 * SampleRate));
                samples[at + i] = (float)(loudness * envelope * wave(2 * Math.PI * hz * t));
            }

            at += length;
        }

        return samples;
    }
}
