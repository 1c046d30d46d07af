namespace Swarmline.Engine.Audio;

/// <summary>A registered sound and the length the game gives it; the presenter plays the sound by its handle.</summary>
public sealed class AudioClip
{
    /// <param name="sound">The registered sound.</param>
    /// <param name="length">Seconds the sound lasts at normal pitch.</param>
    /// <param name="minInterval">Real seconds that must pass between two starts of this sound; 0 for no limit.</param>
    /// <exception cref="ArgumentOutOfRangeException">The length or the interval is negative or not finite.</exception>
    public AudioClip(SoundHandle sound, float length, float minInterval = 0f)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a finite number of seconds, zero or more.");
        }
        if (!(minInterval >= 0f) || float.IsInfinity(minInterval))
        {
            throw new ArgumentOutOfRangeException(nameof(minInterval), minInterval, "A clip's minimum interval must be a finite number of seconds, zero or more.");
        }
        Sound = sound;
        Length = length;
        MinInterval = minInterval;
    }

    /// <summary>The registered sound the presenter plays.</summary>
    public SoundHandle Sound { get; }

    /// <summary>The sound's registered name, for logs.</summary>
    public string Name => Sound.Name;

    /// <summary>Seconds the clip lasts at normal pitch.</summary>
    public float Length { get; }

    /// <summary>
    /// Real seconds between two starts of the clip's sound, from any source; a request sooner is dropped, so
    /// ten thousand bees that die at once make a run of pops, not a buzz. 0 for no limit.
    /// </summary>
    public float MinInterval { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
