namespace Swarmline.Engine.Audio;

/// <summary>A sound by name and length; the presenter maps the name to the sound it plays.</summary>
public sealed class AudioClip
{
    /// <exception cref="ArgumentException">The name is empty.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The length is negative or not finite.</exception>
    public AudioClip(string name, float length)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a finite number of seconds, zero or more.");
        }
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds the clip lasts at normal pitch.</summary>
    public float Length { get; }

    public override string ToString() => Name;
}
