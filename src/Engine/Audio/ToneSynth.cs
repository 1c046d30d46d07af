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

    /// <summary>
    /// A loop of <paramref name="seconds"/> with <paramref name="notes"/> played in it, for music. A note that rings
    /// past the end sounds on from the start, so the last sample runs into the first without a seam; the
    /// mix is scaled to a fixed peak so chords never clip.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The length is not positive.</exception>
    /// <exception cref="ArgumentException">A note starts before 0 or after the end, or is not held for a positive, finite time.</exception>
    public static short[] Loop(float seconds, ReadOnlySpan<ToneNote> notes)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A loop must last a positive number of seconds.");
        }
        int n = (int)(seconds * SampleRate);
        float[] mix = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            ToneNote note = notes[k];
            if (!(note.Start >= 0f && note.Start < seconds) || !(note.Length > 0f) || float.IsInfinity(note.Length))
            {
                throw new ArgumentException($"Note {k} starts at {note.Start} s and is held {note.Length} s; a note must start within the loop's {seconds} s and be held a positive time.", nameof(notes));
            }
            AddNote(mix, note);
        }
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }
        float gain = peak > 0f ? 0.7f / peak : 0f;
        short[] samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            samples[i] = (short)(mix[i] * gain * short.MaxValue);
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

    /// <summary>A triangle wave, -1 to 1, at a phase of <paramref name="cycles"/> whole turns.</summary>
    public static float Triangle(float cycles)
    {
        float f = cycles - MathF.Floor(cycles);
        return f < 0.5f ? 4f * f - 1f : 3f - 4f * f;
    }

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

    // Adds one note into the loop's mix from its start to the end of its release, wrapping past the end.
    private static void AddNote(float[] mix, in ToneNote note)
    {
        (float attack, float release) = note.Voice switch
        {
            ToneVoice.Pad => (Math.Min(0.4f, note.Length / 3f), 0.6f),
            ToneVoice.Bass => (0.008f, 0.08f),
            ToneVoice.Bell => (0.003f, 0.6f),
            _ => (0.003f, 0.05f),
        };
        int start = (int)(note.Start * SampleRate);
        int count = (int)((note.Length + release) * SampleRate);
        float f = note.Frequency;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            // Swell in over the attack, hold, and fade out over the release once the note is let go.
            float envelope = Math.Min(1f, t / attack) * (t <= note.Length ? 1f : Math.Max(0f, 1f - (t - note.Length) / release));
            float v = note.Voice switch
            {
                ToneVoice.Pluck => (Sine(f * t) * 0.8f + Sine(2f * f * t) * 0.2f) * Decay(t, 7f),
                ToneVoice.Pad => (Sine(f * t) + Sine(f * 1.004f * t) * 0.7f + Sine(2f * f * t) * 0.15f) * 0.5f,
                ToneVoice.Bass => Triangle(f * t) * Decay(t, 2.5f),
                ToneVoice.Bell => (Sine(f * t) * 0.7f + Sine(2.76f * f * t) * 0.3f * Decay(t, 9f)) * Decay(t, 3.5f),
                ToneVoice.Kick => Sine(Sweep(t, 130f, 45f, 0.12f)) * Decay(t, 22f),
                _ => Noise(t + note.Start) * Decay(t, 60f),
            };
            mix[(start + i) % mix.Length] += v * envelope * note.Volume;
        }
    }
}
