namespace Swarmline.Engine.Scenes;

/// <summary>
/// An object template ("prefab"): a named builder that fills a fresh root object with children and
/// components. Instantiating it builds a new copy each time.
/// </summary>
public sealed class Template
{
    /// <summary>A template whose copies are named <paramref name="name"/> and filled by <paramref name="build"/>.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    /// <exception cref="ArgumentNullException">The name or the builder is null.</exception>
    public Template(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
    }

    /// <summary>The name each copy's root object gets.</summary>
    public string Name { get; }

    /// <summary>Fills the root object, which already carries the template's name.</summary>
    public Action<GameObject> Build { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
