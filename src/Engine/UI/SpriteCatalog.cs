namespace Swarmline.Engine.UI;

/// <summary>
/// The sprites a game registers at boot, each under a typed handle, after the plain shapes every
/// catalog holds (<see cref="SpriteHandle.Rounded"/>, <see cref="SpriteHandle.Pill"/>,
/// <see cref="SpriteHandle.Ellipse"/>). The presenter draws images by handle.
/// </summary>
public sealed class SpriteCatalog
{
    private readonly ContentRegistry<SpriteRecipe> _registry = new("sprite", r => r.Name);

    /// <summary>A catalog holding only the plain shapes (ids 1 to 3).</summary>
    public SpriteCatalog()
    {
        AddBuiltIn(SpriteHandle.Rounded, SpritePicture.Rounded);
        AddBuiltIn(SpriteHandle.Pill, SpritePicture.Pill);
        AddBuiltIn(SpriteHandle.Ellipse, SpritePicture.Ellipse);
    }

    /// <summary>Every sprite, the plain shapes first, in the order registered (ids 1 and up).</summary>
    public IReadOnlyList<SpriteRecipe> Recipes => _registry.Recipes;

    /// <summary>How many sprites are registered, the three plain shapes included.</summary>
    public int Count => _registry.Recipes.Count;

    /// <summary>Registers a picture under <paramref name="name"/>; <paramref name="face"/> colours what the picture leaves to its recipe (a card's face).</summary>
    /// <exception cref="ArgumentException">An empty name or one already registered.</exception>
    public SpriteHandle Add(string name, SpritePicture picture, Color? face = null, bool lit = true)
    {
        var handle = new SpriteHandle(_registry.NextId(name), name);
        _registry.Add(new SpriteRecipe(handle, picture, face ?? Color.White, lit));
        return handle;
    }

    /// <summary>True when <paramref name="handle"/> is one of this catalog's sprites; <see cref="SpriteHandle.None"/> never is.</summary>
    public bool Contains(SpriteHandle handle) => _registry.Contains(handle.Id, handle.Name);

    private static readonly SpriteRecipe Plain = new(SpriteHandle.None, SpritePicture.Rectangle, Color.White, lit: true);

    /// <summary>The recipe of a handle without checks beyond its range, for drawing every frame; a plain rectangle for none or an id this catalog lacks.</summary>
    public SpriteRecipe Find(SpriteHandle handle) => _registry.Find(handle.Id) ?? Plain;

    /// <summary>The handle registered under <paramref name="name"/>, for tools and tests; code holds handles.</summary>
    public bool TryFind(string name, out SpriteHandle handle)
    {
        handle = _registry.Find(name)?.Handle ?? default;
        return !handle.IsNone;
    }

    private void AddBuiltIn(SpriteHandle handle, SpritePicture picture)
    {
        _ = _registry.NextId(handle.Name);
        _registry.Add(new SpriteRecipe(handle, picture, Color.White, lit: true));
    }
}
