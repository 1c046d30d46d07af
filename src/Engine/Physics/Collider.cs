using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>
/// Base of the sphere and box colliders. An enabled collider on an active object takes part in
/// trigger reports and overlap queries; disabling it, deactivating or destroying its object takes
/// it out at once.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private Rigidbody? _rigidbody;
    private int _rigidbodyVersion = -1;
    private Transform? _rigidbodyParent;
    private int _syncBodyAddVersion = -1;
    private int _syncHierarchyVersion = -1;
    private bool _isTrigger;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps through the trigger callbacks; a pair needs at least one trigger.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Bumped when a setting the shape is made from changes; with the transform's pose version it tells the physics step whether the shape it has is still the shape.</summary>
    internal int ShapeVersion { get; private protected set; }

    /// <summary>The rigid body on this object or on its nearest ancestor that has one, or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            PhysicsWorld world = Engine.Physics;
            if (_rigidbodyVersion != world.RigidbodyVersion || _rigidbodyParent != Transform.Parent || (_rigidbody is not null && _rigidbody.IsDestroyed))
            {
                RefreshRigidbody(world);
            }
            return _rigidbody;
        }
    }

    /// <summary>The shape's axis-aligned box in world space, as of now.</summary>
    public Bounds Bounds
    {
        get
        {
            ColliderShape s = ComputeShape();
            return new Bounds(s.Center, s.Extents * 2f);
        }
    }

    /// <summary>Unique within the physics world, given when the collider is first enabled; 0 before. Query and report order follow it.</summary>
    public int Id { get; internal set; }

    internal int Slot { get; set; } = -1;

    /// <summary>Bumped each time the collider leaves the world, so pairs from before are recognised as stale.</summary>
    internal int Generation { get; set; }

    internal bool Registered { get; set; }

    /// <summary>The object's transform, kept while registered so queries skip a hop per candidate.</summary>
    internal Transform? CachedTransform { get; set; }

    internal abstract ColliderShape ComputeShape();

    /// <summary>A setting the step reads changed: bumps the shape's version and has the next step read this collider.</summary>
    private protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Registered)
        {
            Engine.Physics.SlotChanged(Slot);
        }
    }

    /// <summary>Looks the attached rigid body up again, whatever the cache says.</summary>
    internal Rigidbody? RefreshRigidbody(PhysicsWorld world)
    {
        _rigidbody = FindRigidbody();
        _rigidbodyVersion = world.RigidbodyVersion;
        _rigidbodyParent = Transform.Parent;
        return _rigidbody;
    }

    /// <summary>A kept template copy's collider gets a new id when it is next enabled, as a new one would, and looks its body up afresh.</summary>
    internal override void ResetRunState()
    {
        Id = 0;
        _rigidbody = null;
        _rigidbodyVersion = -1;
        _rigidbodyParent = null;
        _syncBodyAddVersion = -1;
        _syncHierarchyVersion = -1;
    }

    /// <summary>Takes part in trigger reports and queries from now on.</summary>
    protected sealed override void OnEnable() => Engine.Physics.Register(this);

    /// <summary>Leaves reports and queries at once, with no exit report.</summary>
    protected sealed override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>Leaves reports and queries for good.</summary>
    protected sealed override void OnDestroy() => Engine.Physics.Unregister(this);

    /// <summary>A point given in the object's local space (scaled, rotated) in world space; skips the rotation when there is no offset.</summary>
    /// <summary>
    /// The attached body for the physics step's rebuild: looked up again only when a body was added
    /// or an object changed parent since the last lookup, or the body found then has been destroyed.
    /// </summary>
    internal Rigidbody? SyncRigidbody(PhysicsWorld world)
    {
        if (_syncBodyAddVersion == world.BodyAddVersion && _syncHierarchyVersion == world.HierarchyVersion
            && (_rigidbody is null || !_rigidbody.Destroyed))
        {
            return _rigidbody;
        }
        _syncBodyAddVersion = world.BodyAddVersion;
        _syncHierarchyVersion = world.HierarchyVersion;
        return RefreshRigidbody(world);
    }

    private protected Vector3 WorldCenter(Transform t) => Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);

    private Rigidbody? FindRigidbody()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            List<Component> list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody rb && !rb.Destroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }
}
