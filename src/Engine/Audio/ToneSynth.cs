namespace Swarmline.Engine.Audio;

/// <summary>Building blocks for sound recipes made from tones and noise, so no audio files ship.</summary>
public static class ToneSynth
{
    /// <summary>Samples per second of everything <see cref="Render"/> makes, and the default for registered sounds.</summary>
    public const int SampleRate = 44100;

    /// <summary>16-bit samples of <paramref name="wave"/> (time in seconds to -1..1) over <paramref name="seconds"/>, faded in and out.</summary>
    public static short[] Render(float seconds, Func<float, float> wave)
    {
        ArgumentNullException.ThrowIfNull(wave);
        int n = (int)(seconds * SampleRate);
        short[] samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A few milliseconds of fade at each end keep the start and stop from clicking.
            float edge = Math.Min(1f, Math.Min(t, seconds - t) / 0.003f);
            samples[i] = (short)(Math.Clamp(wave(t) * edge, -1f, 1f) * 0.8f * short.MaxValue);
        }
        return samples;
    }

    /// <summary>An arpeggio: each note starts <paramref name="step"/> after the last and rings for <paramref name="ring"/> seconds.</summary>
    public static short[] Notes(float[] freqs, float step, float ring)
    {
        ArgumentNullException.ThrowIfNull(freqs);
        float total = step * (freqs.Length - 1) + ring;
        return Render(total, t =>
        {
            float sum = 0f;
            for (int k = 0; k < freqs.Length; k++)
            {
                float local = t - k * step;
                if (local >= 0f)
                {
                    sum += (Sine(freqs[k] * local) * 0.7f + Sine(freqs[k] * 2f * local) * 0.2f) * Decay(local, 6f);
                }
            }
            return sum * 0.5f;
        });
    }

    /// <summary>Phase in cycles of a tone gliding from <paramref name="f0"/> to <paramref name="f1"/> over <paramref name="length"/> seconds.</summary>
    public static float Sweep(float t, float f0, float f1, float length) => f0 * t + (f1 - f0) * t * t / (2f * length);

    /// <summary>A sine wave, -1 to 1, at a phase of <paramref name="cycles"/> whole turns.</summary>
    public static float Sine(float cycles) => MathF.Sin(MathF.Tau * cycles);

    /// <summary>A square wave, 1 in the first half of each turn and -1 in the second, at a phase of <paramref name="cycles"/> whole turns.</summary>
    public static float Square(float cycles) => (cycles - MathF.Floor(cycles)) < 0.5f ? 1f : -1f;

    /// <summary>An exponential fade from 1 at <paramref name="t"/> = 0 seconds; a higher <paramref name="rate"/> (per second) fades faster.</summary>
    public static float Decay(float t, float rate) => MathF.Exp(-rate * t);

    /// <summary>Deterministic noise from the time, so every start-up makes the same sounds.</summary>
    public static float Noise(float t)
    {
        uint x = (uint)(t * SampleRate) * 2654435761u;
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFF) / 32768f - 1f;
    }
}
