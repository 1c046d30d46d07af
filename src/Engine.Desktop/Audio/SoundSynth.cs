namespace Swarmline.Engine.Desktop.Audio;

/// <summary>The game's sound effects, made from tones and noise at start-up so no audio files ship.</summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The clip names the synthesiser knows.</summary>
    public static readonly string[] Names = { "puck", "goal", "lose", "win", "coin", "pop" };

    private static readonly float[] GoalNotes = [523.25f, 659.25f, 783.99f];
    private static readonly float[] WinNotes = [523.25f, 659.25f, 783.99f, 1046.5f];

    /// <summary>16-bit mono samples of the named clip.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="Names"/>.</exception>
    public static short[] Make(string name) => name switch
    {
        // A short wooden knock: a falling sine with a fast decay.
        "puck" => Render(0.09f, t => Sine(Sweep(t, 900f, 380f, 0.09f)) * Decay(t, 30f)),
        "goal" => Notes(GoalNotes, 0.09f, 0.2f),
        "lose" => Render(0.6f, t => Square(Sweep(t, 330f, 150f, 0.6f)) * 0.35f * Decay(t, 3.5f)),
        "win" => Notes(WinNotes, 0.12f, 0.45f),
        "coin" => Render(0.28f, t => Sine(t < 0.07f ? 987.77f * t : 987.77f * 0.07f + 1318.5f * (t - 0.07f)) * Decay(t, 9f)),
        "pop" => Render(0.08f, t => (Sine(Sweep(t, 600f, 180f, 0.08f)) * 0.7f + Noise(t) * 0.3f) * Decay(t, 45f)),
        _ => throw new ArgumentException($"No synthesised clip named '{name}'.", nameof(name)),
    };

    private static short[] Render(float seconds, Func<float, float> wave)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A few milliseconds of fade at each end keep the start and stop from clicking.
            float edge = Math.Min(1f, Math.Min(t, seconds - t) / 0.003f);
            samples[i] = (short)(Math.Clamp(wave(t) * edge, -1f, 1f) * 0.8f * short.MaxValue);
        }
        return samples;
    }

    // An arpeggio: each note starts `step` after the last and rings for `ring` seconds.
    private static short[] Notes(float[] freqs, float step, float ring)
    {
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

    // Phase in cycles of a tone gliding from f0 to f1 over the length.
    private static float Sweep(float t, float f0, float f1, float length) => f0 * t + (f1 - f0) * t * t / (2f * length);

    private static float Sine(float cycles) => MathF.Sin(MathF.Tau * cycles);

    private static float Square(float cycles) => (cycles - MathF.Floor(cycles)) < 0.5f ? 1f : -1f;

    private static float Decay(float t, float rate) => MathF.Exp(-rate * t);

    // Deterministic noise from the time, so every start-up makes the same sounds.
    private static float Noise(float t)
    {
        uint x = (uint)(t * SampleRate) * 2654435761u;
        x ^= x >> 13;
        x *= 0x5bd1e995;
        x ^= x >> 15;
        return (x & 0xFFFF) / 32768f - 1f;
    }
}
