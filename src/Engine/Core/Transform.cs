using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine;

/// <summary>
/// Position, rotation and scale of a game object, local to its parent, with the world pose cached
/// until the object or one of its ancestors changes.
/// </summary>
/// <remarks>
/// A move writes nothing into the descendants: each compares, when read, the version of its
/// parent's pose it last computed from, so a leader moving a crowd costs one write, not one a
/// member. The colliders below a moved transform are still reported to the physics world's
/// search as they would be when dirtied one by one, while it tracks moves.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = new();

    // The children's count, kept beside the list: dirtying a leaf (most transforms of a crowd)
    // then reads nothing but the transform itself.
    private int _childCount;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    // The local pose changed since the world pose was last computed.
    private bool _dirty;
    // Bumped each time the world pose is computed; a child compares it with what it computed from.
    private int _poseVersion;
    private int _parentVersion;
    // Taken out of the parent's list by a destroy while still naming it: it no longer follows the
    // parent's moves (as a child the parent cannot reach would not), only its own.
    private bool _detached;
    private int _stepReportedAt = -1;
    private readonly PoseClock _clock;
    private const int EagerChildren = 8;
    // The clock's count when the world pose was last found current.
    private long _checkedAt = -1;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
        _clock = gameObject.Context.Lifecycle.Poses;
    }

    /// <summary>The object this transform belongs to.</summary>
    public GameObject GameObject { get; }

    /// <summary>Registered colliders on this object; the physics world hears of every change of pose while there are any.</summary>
    internal int Watchers { get; set; }

    /// <summary>Bumped whenever the world pose is computed afresh: equal numbers mean the same pose, so a reader can keep what it computed from it.</summary>
    internal int PoseVersion
    {
        get
        {
            Refresh();
            return _poseVersion;
        }
    }

    /// <summary>The physics world's step count when it last heard of a change of this pose, so it lists it once a step.</summary>
    internal int StepReportedAt
    {
        get => _stepReportedAt;
        set => _stepReportedAt = value;
    }

    /// <summary>The physics world of <see cref="GameObject"/>'s context, kept to save the hops on every change of pose.</summary>
    internal Physics.PhysicsWorld? WatchedBy { get; set; }

    /// <summary>Null for a top-level object; change it with <see cref="SetParent"/>.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Direct children only.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The children in sibling order; do not modify.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The top-level transform above this one; itself when it has no parent.</summary>
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Position in the parent's space (scaled by the parent's scale); the world position for a top-level object.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (MathUtil.SameBits(value, _localPosition))
            {
                return;
            }
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent; normalised when set.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (MathUtil.SameBits(q, _localRotation))
            {
                return;
            }
            _localRotation = q;
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent, per axis.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (MathUtil.SameBits(value, _localScale))
            {
                return;
            }
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary><see cref="LocalRotation"/> as Euler angles in degrees, each read back in [0, 360); see <see cref="MathUtil"/> for the order.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>World-space position; setting it moves the local position so that the world position is the value.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                LocalPosition = Parent.InverseTransformPoint(value);
            }
        }
    }

    /// <summary>World-space rotation; setting it sets the local rotation that gives this world rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (Parent is null)
            {
                LocalRotation = value;
            }
            else
            {
                LocalRotation = Quaternion.Inverse(Parent.Rotation) * Quaternion.Normalize(value);
            }
        }
    }

    /// <summary><see cref="Rotation"/> as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale: the product of the local scales up the hierarchy, ignoring rotation, so only approximate under a rotated parent.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>The local +Z axis in world space, unit length.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The local +Y axis in world space, unit length.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    /// <summary>A world-space point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var local = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(
            _lossyScale.X == 0f ? 0f : local.X / _lossyScale.X,
            _lossyScale.Y == 0f ? 0f : local.Y / _lossyScale.Y,
            _lossyScale.Z == 0f ? 0f : local.Z / _lossyScale.Z);
    }

    /// <summary>Turns the forward axis towards a world point, keeping the world up axis up.</summary>
    public void LookAt(Vector3 worldTarget)
    {
        Vector3 dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>
    /// Moves this transform under a new parent (or to the top level when null). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// </summary>
    /// <exception cref="InvalidOperationException">The new parent is this transform or one of its descendants.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent!.GameObject.Name}'.");
            }
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        Parent?.RemoveChild(this);
        Transform? oldParent = Parent;
        Parent = parent;
        _detached = false;
        if (parent is not null)
        {
            parent._children.Add(this);
            parent._childCount = parent._children.Count;
        }
        GameObject.OnParentChanged(oldParent);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                Vector3 ps = parent.LossyScale;
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                _localScale = new Vector3(
                    ps.X == 0f ? 0f : worldScale.X / ps.X,
                    ps.Y == 0f ? 0f : worldScale.Y / ps.Y,
                    ps.Z == 0f ? 0f : worldScale.Z / ps.Z);
                _localPosition = parent.InverseTransformPoint(worldPos);
            }
        }
        MarkDirty();
    }

    internal void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }
        List<Transform> list = Parent._children;
        Parent.RemoveChild(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent._childCount = list.Count;
    }

    /// <summary>Moves this transform to the end of its siblings, or of its scene's top-level objects.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform to the start of its siblings, or of its scene's top-level objects.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct or deeper child by name, depth first; null when there is none.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
            Transform? deeper = child.Find(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }
        return null;
    }

    internal void RemoveChildForDestroy(Transform child)
    {
        RemoveChild(child);
        child.Detach();
    }

    // By reference: List.Remove makes the type's default comparer at the first removal, in the middle of play.
    private void RemoveChild(Transform child)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (ReferenceEquals(_children[i], child))
            {
                _children.RemoveAt(i);
                break;
            }
        }
        _childCount = _children.Count;
    }

    /// <summary>Forgets the parent of a kept template copy's root, leaving the parent's list alone: the destroy took it out of there already, or the parent died with it.</summary>
    internal void ForgetParent()
    {
        Detach();
        Parent = null;
    }

    /// <summary>Stops following the parent's moves; a pose gone stale by one of them is computed afresh at the next read, as before.</summary>
    private void Detach()
    {
        _clock.Changes++;
        GameObject.Context.Physics.PoseChanged(this);
        if (Stale())
        {
            _dirty = true;
        }
        _detached = true;
    }

    /// <summary>Whether the world pose must be computed afresh: this transform or one of the ancestors it follows changed since.</summary>
    private bool Stale()
    {
        if (_dirty)
        {
            return true;
        }
        if (Parent is null || _detached)
        {
            return false;
        }
        return _parentVersion != Parent._poseVersion || Parent.Stale();
    }

    private void MarkDirty()
    {
        if (!_dirty)
        {
            _dirty = true;
            // Marked dirty before, its descendants are stale already and unread since.
            StaleBelow();
        }
        if (Watchers == 0 && _childCount == 0)
        {
            // A leaf without colliders: nobody to tell.
            return;
        }
        Physics.PhysicsWorld world = WatchedBy ?? GameObject.Context.Physics;
        world.PoseChanged(this);
        if (world.TracksMoves)
        {
            ReportMoved(this, world);
        }
    }

    /// <summary>
    /// Tells the descendants that their pose is stale: a few children are marked at once (a bee
    /// moving its model); a crowd's parent moves the clock instead, which each compares when read.
    /// </summary>
    private void StaleBelow()
    {
        if (_childCount > EagerChildren)
        {
            _clock.Changes++;
            return;
        }
        for (int i = 0; i < _childCount; i++)
        {
            Transform child = _children[i];
            if (!child._dirty)
            {
                child._dirty = true;
                child.StaleBelow();
            }
        }
    }

    /// <summary>Reports every collider's transform from <paramref name="t"/> down, while the search still lists them one by one.</summary>
    private static void ReportMoved(Transform t, Physics.PhysicsWorld world)
    {
        if (t.Watchers > 0)
        {
            world.TransformMoved(t);
        }
        for (int i = 0; i < t._childCount; i++)
        {
            if (!world.TracksMoves)
            {
                return;
            }
            ReportMoved(t._children[i], world);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        // Not marked, and no crowd's parent changed since the last check: a crowd read many times
        // a frame asks no ancestor.
        if (_dirty || _checkedAt != _clock.Changes)
        {
            RefreshFromAncestors();
        }
    }

    private void RefreshFromAncestors()
    {
        long now = _clock.Changes;
        Transform? parent = Parent;
        if (parent is null)
        {
            _checkedAt = now;
            if (!_dirty)
            {
                return;
            }
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.Refresh();
            _checkedAt = now;
            if (!_dirty && (_detached || _parentVersion == parent._poseVersion))
            {
                return;
            }
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
            _worldPosition = parent._worldPosition + Vector3.Transform(_localPosition * parent._lossyScale, parent._worldRotation);
            _parentVersion = parent._poseVersion;
        }
        _dirty = false;
        _poseVersion++;
    }
}
