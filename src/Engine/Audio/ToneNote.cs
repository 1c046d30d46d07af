namespace Swarmline.Engine.Audio;

/// <summary>One note of a <see cref="ToneSynth.Loop"/>: when it starts and how long it is held (seconds), its pitch (Hz), instrument and loudness (0 to 1).</summary>
public readonly record struct ToneNote(float Start, float Length, float Frequency, ToneVoice Voice, float Volume = 1f)
{
    /// <summary>The frequency of MIDI note <paramref name="note"/> (69 is A at 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
