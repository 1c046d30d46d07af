namespace Swarmline.Engine.Scenes;

/// <summary>
/// An object template ("prefab"): a named builder that fills a fresh root object with children and
/// components. Instantiating it builds a new copy each time.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Fills the root object, which already carries the template's name.</summary>
    public Action<GameObject> Build { get; }

    public override string ToString() => Name;
}
