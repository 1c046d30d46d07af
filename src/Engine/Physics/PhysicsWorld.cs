using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>
/// Colliders, trigger reports and overlap queries of one context.
/// <para>Trigger reports: once per physics step, after the fixed updates, every pair of overlapping
/// colliders of which at least one is a trigger and at least one has an attached rigid body (not the
/// same body for both, and on layers that collide) is reported to every enabled component of both
/// colliders' objects, and of their bodies' objects, that overrides the callback, with the other
/// collider as argument: enter in the first step of an overlap, stay in each later step it lasts,
/// exit in the first step it is over. Pairs go in ascending order of collider ids. A collider that
/// is disabled, deactivated or destroyed gets no further report, not even an exit; enabled again
/// while overlapping, it enters anew.</para>
/// <para>Queries go through a grid rebuilt at every physics step and, for queries, at most once per
/// frame (at the first query of a frame, and after navigation has moved agents); the candidates it
/// yields are tested at their positions as of the call. A collider that has moved more than
/// half a unit since the last rebuild may be missed; call <see cref="SyncTransforms"/>
/// after moving colliders far in the middle of a frame, or turn on <see cref="AutoSyncTransforms"/>.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Colliders enabled since the last rebuild, tested one by one, before a query rebuilds anyway.</summary>
    private const int MaxPendingBeforeRebuild = 64;

    private readonly EngineContext _context;
    private readonly SpatialGrid _grid = new();
    private readonly uint[] _layerCollisions = new uint[32];
    private readonly TagIndex _tagIndex;

    private Collider?[] _slots = new Collider?[64];
    private SlotData[] _data = new SlotData[64];
    private int[] _visitStamp = new int[64];
    private int _slotCount;
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int[] _releasedSlots = new int[64];
    private int _releasedCount;
    private int[] _pendingSlots = new int[16];
    private int _pendingCount;

    private int _nextId;
    private float _cellSize = 2.5f;
    private float _queryMargin = 0.5f;
    private bool _gridStale = true;
    private long _syncedFrame = -1;
    private int _moveStamp;
    private int _syncedMoveStamp;
    private int _visit;
    private int _syncRigidbodyVersion;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
        _tagIndex = new TagIndex(this);
        Array.Fill(_layerCollisions, uint.MaxValue);
        // The pair sort's helper is made at the first sort of two or more: made here, not in the
        // middle of play, the first frame where two pairs meet.
        Array.Sort(_curKeys, _curPairs, 0, 2);
    }

    /// <summary>Edge of a grid cell in world units; 2.5 by default. Query radii of a few cells suit it best.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive finite number.</exception>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be a positive finite number.");
            }
            _cellSize = value;
            _gridStale = true;
        }
    }

    /// <summary>How far a collider may have moved since the last grid rebuild and still be found by a query; 0.5 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    internal float QueryMargin
    {
        get => _queryMargin;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Query margin must be a finite number, zero or more.");
            }
            _queryMargin = value;
        }
    }

    /// <summary>Rebuild the grid before every query: exact at any moment, at a cost that grows with the number of colliders.</summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Queries go through the grid (the default); false scans every collider, the reference that tests and benchmarks compare with.</summary>
    public bool UseSpatialGrid { get; set; } = true;

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Overlapping pairs found by the last physics step whose colliders are still in.</summary>
    public int PairCount => _prevCount;

    /// <summary>Occupied grid cells after the last rebuild.</summary>
    public int GridCellCount => _grid.CellCount;

    internal int RigidbodyVersion { get; private set; }

    /// <summary>What the last rebuild saw, by slot.</summary>
    internal ReadOnlySpan<SlotData> Slots => new(_data, 0, _slotCount);

    /// <summary>Rebuilds the grid from the colliders' current poses.</summary>
    public void SyncTransforms() => Sync();

    /// <summary>Turns trigger reports between two layers (0 to 31) off or on again; queries see every layer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
    }

    /// <summary>Whether reports between the two layers are turned off.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerCollisions[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Bumped when a body is added: any collider may now belong to it.</summary>
    internal int BodyAddVersion { get; private set; }

    /// <summary>Bumped when any object changes parent: any collider may now belong to another body.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void RigidbodiesChanged() => RigidbodyVersion++;

    internal void BodyAdded()
    {
        RigidbodyVersion++;
        BodyAddVersion++;
    }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>The number of <see cref="GameObject.Untagged"/>.</summary>
    internal const int UntaggedId = TagIndex.UntaggedId;

    /// <summary>The number of a tag for the nearest search, given the first time it is used.</summary>
    internal int TagId(string? tag) => _tagIndex.IdOf(tag);

    /// <summary>An object's tag changed: the nearest search tests its body's colliders by their tag now.</summary>
    internal void TagChanged(GameObject gameObject) => _tagIndex.Retagged(gameObject);

    /// <summary>The transform of a collider changed (it, or an ancestor, moved) since it was last read.</summary>
    internal void TransformMoved(Transform transform) => _tagIndex.Moved(transform);

    /// <summary>Something moved colliders after the last rebuild (navigation does); the next query rebuilds.</summary>
    internal void MarkTransformsChanged() => _moveStamp++;

    internal void Register(Collider c)
    {
        if (c.Registered)
        {
            return;
        }
        if (c.Id == 0)
        {
            c.Id = ++_nextId;
        }
        int slot;
        if (_freeCount > 0)
        {
            slot = _freeSlots[--_freeCount];
        }
        else
        {
            slot = _slotCount++;
            if (slot == _slots.Length)
            {
                int size = slot * 2;
                Array.Resize(ref _slots, size);
                Array.Resize(ref _data, size);
                Array.Resize(ref _visitStamp, size);
                _tagIndex.Grow(size);
                // Every slot can be free at once: sized now, the lists never grow while crowds die.
                Array.Resize(ref _freeSlots, size);
                Array.Resize(ref _releasedSlots, size);
                // Grown with the crowd as it is made, not at its first step, fight or hazard.
                _grid.Reserve(size);
                ReservePairs(size);
            }
        }
        _slots[slot] = c;
        _data[slot] = default;
        _visitStamp[slot] = 0;
        c.Slot = slot;
        c.Registered = true;
        c.CachedTransform = c.Transform;
        c.CachedTransform.Watchers++;
        c.CachedTransform.WatchedBy = this;
        ColliderCount++;
        if (_pendingCount < MaxPendingBeforeRebuild)
        {
            Append(ref _pendingSlots, ref _pendingCount, slot);
        }
        else
        {
            _gridStale = true;
        }
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }
        c.Registered = false;
        c.Generation++;
        c.CachedTransform!.Watchers--;
        _slots[c.Slot] = null;
        _data[c.Slot] = default;
        // The grid may still name the slot; it is reused only after the next rebuild.
        Append(ref _releasedSlots, ref _releasedCount, c.Slot);
        c.Slot = -1;
        ColliderCount--;
    }

    /// <summary>
    /// Reads every collider's shape from its pose now, and rebuilds the grid unless it would come
    /// out the same: no collider in or out, none in other cells or on another layer. A shape is
    /// computed again only when its transform's pose or its own settings changed since the last
    /// read, so a crowd that stands costs a pass over its slots, not a rebuild.
    /// </summary>
    private void Sync()
    {
        // Cells are compared in the grid's current size; another size rebuilds anyway.
        bool rebuild = _gridStale || _pendingCount > 0 || _releasedCount > 0 || _grid.CellSize != _cellSize;
        for (int slot = 0; slot < _slotCount; slot++)
        {
            Collider? c = _slots[slot];
            if (c is null)
            {
                continue;
            }
            ref SlotData d = ref _data[slot];
            if (!c.IsActiveAndEnabled)
            {
                // Destroyed this frame and not yet torn down.
                rebuild |= d.Live;
                d.Live = false;
                continue;
            }
            Transform t = c.CachedTransform!;
            bool wasLive = d.Live;
            if (!wasLive || d.PoseVersion != t.PoseVersion || d.ShapeVersion != c.ShapeVersion)
            {
                ColliderShape shape = c.ComputeShape();
                d.Shape = shape;
                // How far from the shape's box the object's position can be, over the ground plane.
                Vector3 position = t.Position;
                Vector3 offset = position - shape.Center;
                d.Position = position;
                d.Reach = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z)
                    + MathF.Sqrt(shape.Extents.X * shape.Extents.X + shape.Extents.Z * shape.Extents.Z);
                d.PoseVersion = t.PoseVersion;
                d.ShapeVersion = c.ShapeVersion;
                if (!rebuild)
                {
                    Vector3 min = shape.Min, max = shape.Max;
                    rebuild = !wasLive || _grid.Cell(min.X) != d.CellX0 || _grid.Cell(max.X) != d.CellX1
                        || _grid.Cell(min.Z) != d.CellZ0 || _grid.Cell(max.Z) != d.CellZ1;
                }
            }
            d.Rigidbody = c.SyncRigidbody(this);
            d.IsTrigger = c.IsTrigger;
            int layer = c.GameObject.Layer & 31;
            rebuild |= layer != d.Layer;
            d.Layer = layer;
            d.Id = c.Id;
            d.Live = true;
            d.TagId = d.Rigidbody is null ? TagIndex.NoTagId : d.Rigidbody.GameObject.TagId;
        }
        if (rebuild)
        {
            RebuildGrid();
        }
        for (int i = 0; i < _releasedCount; i++)
        {
            Append(ref _freeSlots, ref _freeCount, _releasedSlots[i]);
        }
        _releasedCount = 0;
        _pendingCount = 0;
        _gridStale = false;
        _syncedFrame = _context.Time.FrameCount;
        _syncedMoveStamp = _moveStamp;
        _syncRigidbodyVersion = RigidbodyVersion;
        _tagIndex.Rebuilt();
    }

    /// <summary>Enters every live slot afresh, in slot order, and keeps the cells each went to for the next comparison.</summary>
    private void RebuildGrid()
    {
        _grid.Begin(_cellSize);
        for (int slot = 0; slot < _slotCount; slot++)
        {
            ref SlotData d = ref _data[slot];
            if (_slots[slot] is null || !d.Live)
            {
                continue;
            }
            Vector3 min = d.Shape.Min, max = d.Shape.Max;
            d.CellX0 = _grid.Cell(min.X);
            d.CellX1 = _grid.Cell(max.X);
            d.CellZ0 = _grid.Cell(min.Z);
            d.CellZ1 = _grid.Cell(max.Z);
            _grid.AddCells(slot, d.CellX0, d.CellX1, d.CellZ0, d.CellZ1, d.Layer);
        }
        _grid.End();
    }

    private void EnsureSynced()
    {
        if (AutoSyncTransforms || _gridStale || _syncedFrame != _context.Time.FrameCount || _syncedMoveStamp != _moveStamp)
        {
            Sync();
        }
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers are numbered 0 to 31.");
        }
    }

    private static void Append(ref int[] array, ref int count, int value)
    {
        if (count == array.Length)
        {
            Array.Resize(ref array, count * 2);
        }
        array[count++] = value;
    }

}
