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
    private bool _activeSelf = true;
    private string _tag = Untagged;

    /// <summary>Creates an object in the current context's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(EngineContext.Current, name)
    {
    }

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

    public EngineContext Context { get; }

    /// <summary>Unique within the context, increasing in creation order.</summary>
    public long Id { get; }

    public string Name { get; set; }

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

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; objects kept across loads live in the persistent scene.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component. It wakes at once unless a scene or template is being built.</summary>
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

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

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

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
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

    public void Destroy(float delay = 0f) => Context.Destroy(this, delay);

    internal List<Component> ComponentList => _components;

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

    public override string ToString() => Name;
}

