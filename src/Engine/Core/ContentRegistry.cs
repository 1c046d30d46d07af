namespace Swarmline.Engine;

/// <summary>
/// What the mesh, sprite and sound catalogs share: recipes in registration order under unique
/// names, ids from 1 (0 is none), and the check that a handle's id and name belong here.
/// </summary>
internal sealed class ContentRegistry<TRecipe> where TRecipe : class
{
    private readonly List<TRecipe> _recipes = new();
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly Func<TRecipe, string> _nameOf;
    private readonly string _kind;

    public ContentRegistry(string kind, Func<TRecipe, string> nameOf)
    {
        _kind = kind;
        _nameOf = nameOf;
    }

    public List<TRecipe> Recipes => _recipes;

    /// <summary>The id the next recipe gets.</summary>
    /// <exception cref="ArgumentException">An empty name or one already registered.</exception>
    public int NextId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_ids.ContainsKey(name))
        {
            throw new ArgumentException($"A {_kind} named '{name}' is already registered.", nameof(name));
        }
        return _recipes.Count + 1;
    }

    public void Add(TRecipe recipe)
    {
        _recipes.Add(recipe);
        _ids.Add(_nameOf(recipe), _recipes.Count);
    }

    public bool Contains(int id, string name) => id >= 1 && id <= _recipes.Count && _nameOf(_recipes[id - 1]) == name;

    /// <summary>The recipe of a handle without checks beyond its range; null for none or an id not registered.</summary>
    public TRecipe? Find(int id) => id >= 1 && id <= _recipes.Count ? _recipes[id - 1] : null;

    /// <exception cref="ArgumentException">The handle is not registered here.</exception>
    public TRecipe Get(int id, string name) => Contains(id, name)
        ? _recipes[id - 1]
        : throw new ArgumentException($"The {_kind} '{name}' is not registered.", nameof(id));

    public TRecipe? Find(string name) => _ids.TryGetValue(name, out int id) ? _recipes[id - 1] : null;
}
