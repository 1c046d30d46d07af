namespace Swarmline.Engine.Scenes;

/// <summary>
/// An object template ("prefab"): a named builder that fills a fresh root object with children and
/// components. Instantiating it builds a new copy each time, unless the template is reusable: then a
/// copy destroyed whole is kept, and a later instantiation wakes it again as a new copy would wake.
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

    /// <summary>
    /// A reusable template. A copy destroyed with its objects and components as the build left them
    /// (none added, removed or moved to another parent) is kept instead of dropped. The engine puts
    /// back what it knows: object ids (given afresh, in creation order, when the copy is taken), names,
    /// tags, layers, active and enabled switches, local poses, and each engine component's run state.
    /// <paramref name="renew"/> is called as the copy is kept, after its teardown (its components are
    /// destroyed then: reach them through <see cref="GameObject.Components"/>): it puts back the rest
    /// (the game's own fields, settings that play changed), lets go of what the copy's life held, and
    /// returns false when it cannot, which drops the copy.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    /// <exception cref="ArgumentNullException">The name, the builder or the renewer is null.</exception>
    public Template(string name, Action<GameObject> build, Func<GameObject, bool> renew)
        : this(name, build)
    {
        ArgumentNullException.ThrowIfNull(renew);
        Renew = renew;
    }

    /// <summary>The name each copy's root object gets.</summary>
    public string Name { get; }

    /// <summary>Fills the root object, which already carries the template's name.</summary>
    public Action<GameObject> Build { get; }

    /// <summary>Puts a destroyed copy's own state back as the build left it, as it is kept; null for a template whose copies are not kept.</summary>
    public Func<GameObject, bool>? Renew { get; }

    /// <summary>True when destroyed copies are kept for reuse.</summary>
    public bool Reusable => Renew is not null;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
