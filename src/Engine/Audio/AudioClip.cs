namespace Swarmline.Engine.Audio;

/// <summary>A registered sound and the length the game gives it; the presenter plays the sound by its handle.</summary>
public sealed class AudioClip
{
    /// <exception cref="ArgumentOutOfRangeException">The length is negative or not finite.</exception>
    public AudioClip(SoundHandle sound, float length)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a finite number of seconds, zero or more.");
        }
        Sound = sound;
        Length = length;
    }

    /// <summary>The registered sound the presenter plays.</summary>
    public SoundHandle Sound { get; }

    /// <summary>The sound's registered name, for logs.</summary>
    public string Name => Sound.Name;

    /// <summary>Seconds the clip lasts at normal pitch.</summary>
    public float Length { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
