namespace Swarmline.Engine.Scenes;

/// <summary>A loaded scene: its name and top-level objects in sibling order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    /// <summary>The name the scene was loaded by; "DontDestroyOnLoad" for the persistent scene.</summary>
    public string Name { get; }

    /// <summary>Top-level objects in sibling order, destroyed ones included until the end of the frame; do not modify.</summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);

    // From the end: an object made and given a parent at once (a template's copy) is the last root.
    internal void RemoveRoot(GameObject go)
    {
        int i = _roots.LastIndexOf(go);
        if (i >= 0)
        {
            _roots.RemoveAt(i);
        }
    }

    internal void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
