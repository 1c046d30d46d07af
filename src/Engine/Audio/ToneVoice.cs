namespace Swarmline.Engine.Audio;

/// <summary>The instrument a <see cref="ToneNote"/> is played on in <see cref="ToneSynth.Loop"/>.</summary>
public enum ToneVoice
{
    /// <summary>A plucked sine with its octave, fading fast.</summary>
    Pluck,

    /// <summary>Two slightly detuned sines that swell in and out: held chords.</summary>
    Pad,

    /// <summary>A round triangle bass with a slow fade.</summary>
    Bass,

    /// <summary>A sine with a high partial that rings: small chimes.</summary>
    Bell,

    /// <summary>A short falling sine: the bass drum.</summary>
    Kick,

    /// <summary>A short burst of noise: the hi-hat.</summary>
    Hat,
}
