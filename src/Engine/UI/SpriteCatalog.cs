namespace Swarmline.Engine.UI;

/// <summary>
/// The sprites a game registers at boot, each under a typed handle, after the plain shapes every
/// catalog holds (<see cref="SpriteHandle.Rounded"/>, <see cref="SpriteHandle.Pill"/>,
/// <see cref="SpriteHandle.Ellipse"/>). The presenter draws images by handle.
/// </summary>
public sealed class SpriteCatalog
{
    private readonly List<SpriteRecipe> _recipes = new();
    private readonly Dictionary<string, SpriteHandle> _names = new(StringComparer.Ordinal);

    public SpriteCatalog()
    {
        AddBuiltIn(SpriteHandle.Rounded, SpritePicture.Rounded);
        AddBuiltIn(SpriteHandle.Pill, SpritePicture.Pill);
        AddBuiltIn(SpriteHandle.Ellipse, SpritePicture.Ellipse);
    }

    public IReadOnlyList<SpriteRecipe> Recipes => _recipes;

    public int Count => _recipes.Count;

    /// <summary>Registers a picture under <paramref name="name"/>; <paramref name="face"/> colours what the picture leaves to its recipe (a card's face).</summary>
    /// <exception cref="ArgumentException">An empty name or one already registered.</exception>
    public SpriteHandle Add(string name, SpritePicture picture, Color? face = null, bool lit = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_names.ContainsKey(name))
        {
            throw new ArgumentException($"A sprite named '{name}' is already registered.", nameof(name));
        }
        var handle = new SpriteHandle(_recipes.Count + 1, name);
        _recipes.Add(new SpriteRecipe(handle, picture, face ?? Color.White, lit));
        _names.Add(name, handle);
        return handle;
    }

    public bool Contains(SpriteHandle handle) => handle.Id >= 1 && handle.Id <= _recipes.Count && _recipes[handle.Id - 1].Handle.Name == handle.Name;

    /// <summary>The recipe of a handle without checks beyond its range, for drawing every frame; null for none or an id this catalog lacks.</summary>
    public SpriteRecipe? Find(SpriteHandle handle) => handle.Id >= 1 && handle.Id <= _recipes.Count ? _recipes[handle.Id - 1] : null;

    /// <summary>The handle registered under <paramref name="name"/>, for tools and tests; code holds handles.</summary>
    public bool TryFind(string name, out SpriteHandle handle) => _names.TryGetValue(name, out handle);

    private void AddBuiltIn(SpriteHandle handle, SpritePicture picture)
    {
        _recipes.Add(new SpriteRecipe(handle, picture, Color.White, lit: true));
        _names.Add(handle.Name, handle);
    }
}
