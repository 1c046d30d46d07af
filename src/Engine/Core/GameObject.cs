using System.Runtime.CompilerServices;
using Swarmline.Engine.Scenes;

namespace Swarmline.Engine;

/// <summary>
/// A named, tagged object of a scene with a transform and components. Destroying it is deferred to
/// the end of the frame, but <see cref="IsDestroyed"/> answers true at once.
/// </summary>
public sealed class GameObject
{
    /// <summary>The tag of an object nobody searches for.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private Type? _foundType;
    private Component? _found;
    private bool _activeSelf = true;
    private string _tag = Untagged;
    private int _layer;

    /// <summary>Creates an object in the current context's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(EngineContext.Current, name)
    {
    }

    /// <summary>Creates an object in <paramref name="context"/>'s active scene (the loading scene while one is being built), at the origin and active.</summary>
    /// <exception cref="ArgumentNullException">The context is null.</exception>
    public GameObject(EngineContext context, string name = "GameObject")
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
        Name = name;
        Transform = new Transform(this);
        Id = context.NextObjectId();
        Scene = context.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
    }

    /// <summary>The engine context the object was made in, for its whole life.</summary>
    public EngineContext Context { get; }

    /// <summary>Unique within the context, increasing in creation order; a reused copy of a template gets a new one, as a new copy would.</summary>
    public long Id { get; private set; }

    /// <summary>A label for logs, traces and searches by name; need not be unique.</summary>
    public string Name { get; set; }

    /// <summary>What searches by tag match (ordinal); <see cref="Untagged"/> unless set. Changing it updates the tag index at once.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (ReferenceEquals(value, _tag))
            {
                return;
            }
            _tag = value;
            int id = Context.Physics.TagId(value);
            if (id != TagId)
            {
                TagId = id;
                Context.Physics.TagChanged(this);
            }
        }
    }

    /// <summary>The tag's number in this context's physics world, for searches by tag without string compares.</summary>
    internal int TagId { get; private set; } = Physics.PhysicsWorld.UntaggedId;

    /// <summary>The physics layer, 0 to 31 (higher bits are dropped); <see cref="Physics.PhysicsWorld.IgnoreLayerCollision"/> says which layers' triggers meet.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                Context.Physics.LayerChanged();
            }
        }
    }

    /// <summary>Position, rotation, scale and place in the hierarchy; every object has one.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; objects kept across loads live in the persistent scene.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own switch, as last given to <see cref="SetActive"/>; an active object under an inactive parent still says true.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active and it is not destroyed: when its components run.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True from the moment it is destroyed, though it leaves the scene only at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Components in the order added; one destroyed this frame stays listed until the end of the frame.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when <see cref="Tag"/> is <paramref name="tag"/> exactly (ordinal compare).</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Creates and attaches a component; see <see cref="AddComponent(Component)"/>.</summary>
    /// <exception cref="InvalidOperationException">The object is destroyed.</exception>
    // Optimised at the first call, as the rest of a template's build is: a level builds thousands
    // of objects in one frame and then none for minutes, a burst tiered compilation serves with
    // first-call and instrumented code, at the level's start and again at a restart.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component. It wakes at once unless a scene or template is being built.</summary>
    /// <exception cref="InvalidOperationException">The object is destroyed.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }
        component.Attach(this);
        _components.Add(component);
        if (component is Physics.Rigidbody)
        {
            // Colliders find it from now on, awake or not.
            Context.Physics.BodyAdded();
        }
        Context.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> not yet destroyed; null when there is none. Interfaces work too.</summary>
    // Optimised at once: a swarm asks each of its bees in one frame (a gate, the fight, the finish),
    // first at tier 0 otherwise, where each type test is a runtime lookup.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T? GetComponent<T>() where T : class
    {
        // The last answer, kept for its type: a crowd is asked for the same component frame after
        // frame, and the scan touches every component of the object. Components are only ever
        // appended, so a first match stays the first until it is destroyed.
        if (_foundType == typeof(T) && _found is { Destroyed: false } found)
        {
            return (T)(object)found;
        }
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].Destroyed)
            {
                _foundType = typeof(T);
                _found = _components[i];
                return t;
            }
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> not yet destroyed to <paramref name="results"/>, which is not cleared first.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].Destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this object or a descendant, depth first; inactive objects are searched only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds every <typeparamref name="T"/> on this object and below, depth first, to <paramref name="results"/> (not cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or the nearest parent that has one, active or not; null when none has.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Turns the object on or off; its components are enabled, disabled and woken accordingly.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Keeps this top-level object (and its children) alive when another scene loads.</summary>
    public void DontDestroyOnLoad() => Context.Scenes.MakePersistent(this);

    /// <summary>Destroys the object and its children at the end of this frame, or after <paramref name="delay"/> game seconds; at once outside a frame.</summary>
    public void Destroy(float delay = 0f) => Context.Destroy(this, delay);

    internal List<Component> ComponentList => _components;

    /// <summary>What a reusable template's build left in this root object and below; null for any other object.</summary>
    internal TemplateCopy? Copy { get; set; }

    /// <summary>Puts back a kept copy's object as its build left it; it stays destroyed until <see cref="Revive"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Restore(in TemplateCopy.ObjectState state)
    {
        Name = state.Name;
        _tag = state.Tag;
        TagId = state.TagId;
        Layer = state.Layer;
        _activeSelf = state.ActiveSelf;
        Transform.LocalPosition = state.LocalPosition;
        Transform.LocalRotation = state.LocalRotation;
        Transform.LocalScale = state.LocalScale;
    }

    /// <summary>Brings a kept copy's object back as a new one: a new id, alive, in <paramref name="scene"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Revive(long id, Scene scene)
    {
        Id = id;
        IsDestroyed = false;
        Scene = scene;
    }

    /// <summary>Sets a revived object's and its children's activity from their switches, quietly: nothing of theirs has woken yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RefreshRevivedActive(bool parentActive)
    {
        ActiveInHierarchy = _activeSelf && parentActive;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshRevivedActive(ActiveInHierarchy);
        }
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        Context.Physics.HierarchyChanged();
        Transform? parent = Transform.Parent;
        if (oldParent is null && parent is not null)
        {
            Scene.RemoveRoot(this);
        }
        if (parent is not null && parent.GameObject.Scene != Scene)
        {
            SetSceneRecursive(parent.GameObject.Scene);
        }
        if (parent is null && oldParent is not null)
        {
            Scene.AddRoot(this);
        }
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            Context.Lifecycle.ObjectActivated(this);
        }
        else
        {
            Context.Lifecycle.ObjectDeactivated(this);
        }
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.SetSceneRecursive(scene);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

