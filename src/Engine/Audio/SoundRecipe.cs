namespace Swarmline.Engine.Audio;

/// <summary>A registered sound: 16-bit mono samples made on demand (the presenter asks once, when it loads the sound), so headless runs never synthesise.</summary>
public sealed class SoundRecipe
{
    private readonly Func<short[]> _make;

    internal SoundRecipe(SoundHandle handle, int sampleRate, Func<short[]> make)
    {
        Handle = handle;
        SampleRate = sampleRate;
        _make = make;
    }

    /// <summary>The handle the sound was registered under.</summary>
    public SoundHandle Handle { get; }

    /// <summary>The registered name.</summary>
    public string Name => Handle.Name;

    /// <summary>Samples per second of what <see cref="MakeSamples"/> returns.</summary>
    public int SampleRate { get; }

    /// <summary>Makes the samples afresh.</summary>
    public short[] MakeSamples() => _make();
}
