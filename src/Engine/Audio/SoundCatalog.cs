namespace Swarmline.Engine.Audio;

/// <summary>
/// The sounds a game registers at boot, each under a typed handle. The presenter loads whatever is
/// registered, also what is added later, and plays clips by their handle.
/// </summary>
public sealed class SoundCatalog
{
    private readonly List<SoundRecipe> _recipes = new();
    private readonly Dictionary<string, SoundHandle> _names = new(StringComparer.Ordinal);

    public IReadOnlyList<SoundRecipe> Recipes => _recipes;

    public int Count => _recipes.Count;

    /// <summary>Registers a sound whose 16-bit mono samples <paramref name="make"/> renders at <paramref name="sampleRate"/>.</summary>
    /// <exception cref="ArgumentException">An empty name or one already registered.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A sample rate that is not positive.</exception>
    public SoundHandle Add(string name, Func<short[]> make, int sampleRate = ToneSynth.SampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (_names.ContainsKey(name))
        {
            throw new ArgumentException($"A sound named '{name}' is already registered.", nameof(name));
        }
        var handle = new SoundHandle(_recipes.Count + 1, name);
        _recipes.Add(new SoundRecipe(handle, sampleRate, make));
        _names.Add(name, handle);
        return handle;
    }

    public bool Contains(SoundHandle handle) => handle.Id >= 1 && handle.Id <= _recipes.Count && _recipes[handle.Id - 1].Handle.Name == handle.Name;

    /// <exception cref="ArgumentException">The handle is not registered here.</exception>
    public SoundRecipe this[SoundHandle handle] => Contains(handle)
        ? _recipes[handle.Id - 1]
        : throw new ArgumentException($"The sound '{handle.Name}' is not registered.", nameof(handle));

    /// <summary>The handle registered under <paramref name="name"/>, for tools and tests; code holds handles.</summary>
    public bool TryFind(string name, out SoundHandle handle) => _names.TryGetValue(name, out handle);
}
