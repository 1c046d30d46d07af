namespace Swarmline.Engine.Audio;

/// <summary>
/// The sounds a game registers at boot, each under a typed handle. The presenter loads whatever is
/// registered, also what is added later, and plays clips by their handle.
/// </summary>
public sealed class SoundCatalog
{
    private readonly ContentRegistry<SoundRecipe> _registry = new("sound", r => r.Name);

    /// <summary>Every registered sound, in the order registered (ids 1 and up).</summary>
    public IReadOnlyList<SoundRecipe> Recipes => _registry.Recipes;

    /// <summary>How many sounds are registered.</summary>
    public int Count => _registry.Recipes.Count;

    /// <summary>Registers a sound whose 16-bit mono samples <paramref name="make"/> renders at <paramref name="sampleRate"/>.</summary>
    /// <exception cref="ArgumentException">An empty name or one already registered.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A sample rate that is not positive.</exception>
    public SoundHandle Add(string name, Func<short[]> make, int sampleRate = ToneSynth.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var handle = new SoundHandle(_registry.NextId(name), name);
        _registry.Add(new SoundRecipe(handle, sampleRate, make));
        return handle;
    }

    /// <summary>True when <paramref name="handle"/> was registered in this catalog; <see cref="SoundHandle.None"/> never is.</summary>
    public bool Contains(SoundHandle handle) => _registry.Contains(handle.Id, handle.Name);

    /// <exception cref="ArgumentException">The handle is not registered here.</exception>
    public SoundRecipe this[SoundHandle handle] => _registry.Get(handle.Id, handle.Name);

    /// <summary>The handle registered under <paramref name="name"/>, for tools and tests; code holds handles.</summary>
    public bool TryFind(string name, out SoundHandle handle)
    {
        handle = _registry.Find(name)?.Handle ?? default;
        return !handle.IsNone;
    }
}
