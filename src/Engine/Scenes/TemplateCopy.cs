using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Scenes;

/// <summary>
/// One copy of a reusable template as its build left it: its objects in creation order, their
/// parents, switches and local poses, and its components in the order they were added (the order
/// they wake in). Kept by the root object; checked when the copy is destroyed and again when it is
/// taken, so that only a copy still shaped as built is reused. The paths a restart runs thousands of
/// times in one frame are compiled optimised at once.
/// </summary>
internal sealed class TemplateCopy
{
    private readonly GameObject[] _objects;
    private readonly int[] _parents;
    private readonly int[] _childCounts;
    private readonly int[] _componentCounts;
    private readonly ObjectState[] _states;
    private readonly Component[] _components;
    private readonly int[] _owners;
    private readonly int[] _places;
    private readonly bool[] _enabled;

    private TemplateCopy(Template template, GameObject[] objects, Component[] components)
    {
        Template = template;
        _objects = objects;
        _components = components;
        int n = objects.Length;
        _parents = new int[n];
        _childCounts = new int[n];
        _componentCounts = new int[n];
        _states = new ObjectState[n];
        for (int i = 0; i < n; i++)
        {
            GameObject go = objects[i];
            Transform? parent = i == 0 ? null : go.Transform.Parent;
            _parents[i] = parent is null ? -1 : Array.IndexOf(objects, parent.GameObject);
            _childCounts[i] = go.Transform.ChildCount;
            _componentCounts[i] = go.ComponentList.Count;
            Transform t = go.Transform;
            _states[i] = new ObjectState(go.Name, go.Tag, go.TagId, go.Layer, go.ActiveSelf, t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        _owners = new int[components.Length];
        _places = new int[components.Length];
        _enabled = new bool[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            Component c = components[i];
            _owners[i] = Array.IndexOf(objects, c.GameObject);
            _places[i] = c.GameObject.ComponentList.IndexOf(c);
            _enabled[i] = c.Enabled;
        }
    }

    public Template Template { get; }

    public GameObject Root => _objects[0];

    /// <summary>True while the copy waits in its template's pool.</summary>
    public bool Kept { get; set; }

    /// <summary>
    /// What the build of <paramref name="root"/> made: the objects numbered <paramref name="firstId"/>
    /// to <paramref name="lastId"/> and the components <paramref name="added"/>; null when the build
    /// also made or changed something outside the copy, which then is never reused.
    /// </summary>
    public static TemplateCopy? Record(Template template, GameObject root, long firstId, long lastId, ReadOnlySpan<Component> added)
    {
        var objects = new List<GameObject>();
        Collect(root, objects);
        if (objects.Count != lastId - firstId + 1)
        {
            return null;
        }
        objects.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        int components = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Id != firstId + i || objects[i].IsDestroyed)
            {
                return null;
            }
            components += objects[i].ComponentList.Count;
        }
        if (components != added.Length)
        {
            return null;
        }
        foreach (Component c in added)
        {
            if (c.Destroyed || c.Awoken || !objects.Contains(c.GameObject))
            {
                return null;
            }
        }
        return new TemplateCopy(template, [.. objects], added.ToArray());
    }

    /// <summary>True while every object has the parent, children and components the build gave it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsWhole()
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            GameObject go = _objects[i];
            if (i > 0 && go.Transform.Parent != _objects[_parents[i]].Transform)
            {
                return false;
            }
            if (go.Transform.ChildCount != _childCounts[i] || go.ComponentList.Count != _componentCounts[i])
            {
                return false;
            }
        }
        for (int i = 0; i < _components.Length; i++)
        {
            List<Component> list = _objects[_owners[i]].ComponentList;
            if (list[_places[i]] != _components[i])
            {
                return false;
            }
        }
        return Root.Copy == this;
    }

    /// <summary>True when a component of the copy may still be listed for updates or starts (until the lists are compacted).</summary>
    public bool MayBeListed()
    {
        foreach (Component c in _components)
        {
            if (c.InUpdateLists || c.StartQueued)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Lets go of what the copy's life left in its components (cached parents, bodies), so that a kept copy holds no object of the scene it died in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Release()
    {
        foreach (Component c in _components)
        {
            c.ResetRunState();
        }
    }

    /// <summary>Marks a copy that was built but never woken as destroyed, as a torn-down copy is.</summary>
    public void MarkDestroyed()
    {
        foreach (GameObject go in _objects)
        {
            go.IsDestroyed = true;
        }
        foreach (Component c in _components)
        {
            c.Destroyed = true;
        }
    }

    /// <summary>Puts the objects and components back as the build left them; ids, scene and waking come with <see cref="Revive"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Restore()
    {
        for (int i = 0; i < _components.Length; i++)
        {
            _components[i].Revive(_enabled[i]);
        }
        for (int i = 0; i < _objects.Length; i++)
        {
            _objects[i].Restore(_states[i]);
        }
    }

    /// <summary>Gives the objects new ids in creation order, puts them in <paramref name="scene"/>, and hands the components to <paramref name="wake"/> in their build order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Revive(EngineContext context, Scene scene, List<Component> wake)
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            _objects[i].Revive(context.NextObjectId(), scene);
        }
        // As a new root is active before it is given a parent.
        Root.RefreshRevivedActive(parentActive: true);
        wake.AddRange(_components);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, into);
        }
    }

    /// <summary>An object's name, tag, layer, switch and local pose at the end of its build.</summary>
    internal readonly record struct ObjectState(string Name, string Tag, int TagId, int Layer, bool ActiveSelf, Vector3 LocalPosition, Quaternion LocalRotation, Vector3 LocalScale);
}
