namespace Swarmline.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and top-level objects in sibling order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's place in the build list, or -1 for scenes outside it.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>True while this scene is the active one or holds objects kept across loads.</summary>
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    public override string ToString() => Name;
}
