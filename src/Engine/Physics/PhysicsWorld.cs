using System.Numerics;
using System.Runtime.CompilerServices;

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
/// <para>Queries go through a grid brought up to date at every physics step and, for queries, at most once per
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
    private readonly SpatialGrid _grid = new(incremental: true);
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
    private bool _crowdMoving;
    private long _syncedFrame = -1;
    private int _moveStamp;
    private int _syncedMoveStamp;
    private int _visit;
    private int _syncRigidbodyVersion;
    private int _syncCount;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
        _tagIndex = new TagIndex(this);
        Array.Fill(_layerCollisions, uint.MaxValue);
        // The pair sort's helper is made at the first sort of two or more: made here, not in the
        // middle of play, the first frame where two pairs meet.
        Array.Sort(_curKeys, _curPairs, 0, 2);
        Array.Sort(_changedSlots, 0, 2);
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

    /// <summary>An object's layer changed: any collider may stand on another layer now.</summary>
    internal void LayerChanged() => _readAll = true;

    /// <summary>A body is to be destroyed: the colliders that belonged to it belong elsewhere or nowhere now.</summary>
    internal void BodyDestroyed() => _readAll = true;

    /// <summary>The number of <see cref="GameObject.Untagged"/>.</summary>
    internal const int UntaggedId = TagIndex.UntaggedId;

    /// <summary>The number of a tag for the nearest search, given the first time it is used.</summary>
    internal int TagId(string? tag) => _tagIndex.IdOf(tag);

    /// <summary>An object's tag changed: the nearest search tests its body's colliders by their tag now.</summary>
    internal void TagChanged(GameObject gameObject)
    {
        _tagIndex.Retagged(gameObject);
        // The colliders that belong to its body, if it has one: on it, or below it.
        CollidersChangedBelow(gameObject.Transform);
    }

    /// <summary>The transform of a collider changed (it, or an ancestor, moved) since it was last read.</summary>
    // Listed at every move, not once a step: the index may read every position afresh in the
    // middle of a step and list moves again from there.
    internal void TransformMoved(Transform transform) => _tagIndex.Moved(transform);

    /// <summary>Whether the nearest search still lists moved colliders one by one: while it does not, nobody need report moves.</summary>
    internal bool TracksMoves => _tagIndex.TracksMoves;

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
                Array.Resize(ref _changedStamp, size);
                // Listed changes never outgrow half the slots, nor moved transforms the walk's bound.
                Array.Resize(ref _changedSlots, size);
                Array.Resize(ref _movedRoots, Math.Min(size, MaxWalk));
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
        SlotChanged(slot);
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
        SlotChanged(c.Slot);
        _slots[c.Slot] = null;
        _data[c.Slot].Vacate();
        // The grid may still name the slot; it is reused only after the next step takes it out.
        Append(ref _releasedSlots, ref _releasedCount, c.Slot);
        c.Slot = -1;
        ColliderCount--;
    }

    /// <summary>
    /// Reads every collider's shape from its pose now, and brings the grid up to date: only the
    /// slots that came, went, changed cells or layer are taken out and put in again, unless so many
    /// did (or the cell size changed) that entering all afresh is cheaper. A shape is computed again
    /// only when its transform's pose or its own settings changed since the last read, so a crowd
    /// that stands costs a pass over its slots, and one that moves the slots that changed cells.
    /// </summary>
    private void Sync()
    {
        bool full = _gridStale || _grid.CellSize != _cellSize;
        // A crowd that moved many slots to other cells last step likely does so again: entered
        // afresh at once, not after merging in changes up to the budget.
        bool rebuild = full || _crowdMoving;
        // Past this many slots moving to other cells (or coming, going), entering every slot
        // afresh costs less than merging the changes in: measured, near one in six.
        int budget = Math.Max(MaxPendingBeforeRebuild, ColliderCount * 3 / 20);
        int moved = 0;
        if (full || !CollectChangedSlots())
        {
            for (int slot = 0; slot < _slotCount; slot++)
            {
                SyncSlot(slot, ref rebuild, ref moved, budget);
            }
        }
        else
        {
            // In slot order, as a pass over every slot stages them.
            Array.Sort(_changedSlots, 0, _changedCount);
            for (int i = 0; i < _changedCount; i++)
            {
                SyncSlot(_changedSlots[i], ref rebuild, ref moved, budget);
            }
        }
        if (rebuild)
        {
            int regridded = RebuildGrid();
            // Over the budget while staging, or (entered afresh as foreseen) counted by the rebuild.
            _crowdMoving = !full && (moved > budget || (_crowdMoving && regridded > budget));
        }
        else
        {
            _grid.Apply();
            _crowdMoving = false;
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
        ForgetChanges();
        _syncCount++;
        _tagIndex.Rebuilt();
    }

    /// <summary>Reads one slot's collider afresh, staging its move in the grid unless a rebuild is due.</summary>
    private void SyncSlot(int slot, ref bool rebuild, ref int moved, int budget)
    {
        Collider? c = _slots[slot];
        ref SlotData d = ref _data[slot];
        if (c is null || !c.IsActiveAndEnabled)
        {
            // Gone, or destroyed this frame and not yet torn down.
            if (d.InGrid && !rebuild)
            {
                rebuild = !TakeOut(slot, ref d) || ++moved > budget;
            }
            d.Live = false;
            return;
        }
        Transform t = c.CachedTransform!;
        bool wasLive = d.Live;
        bool reshaped = !wasLive || d.PoseVersion != t.PoseVersion || d.ShapeVersion != c.ShapeVersion;
        if (reshaped)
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
        }
        Rigidbody? body = c.SyncRigidbody(this);
        if (body != d.Rigidbody)
        {
            // Written only when it changes: a reference store pays the collector's write barrier.
            d.Rigidbody = body;
        }
        int layer = c.GameObject.Layer & 31;
        if (!rebuild && (reshaped || layer != d.Layer || !d.InGrid))
        {
            rebuild = !Regrid(slot, ref d, layer, ref moved) || moved > budget;
        }
        bool trigger = c.IsTrigger;
        int tagId = body is null ? TagIndex.NoTagId : body.GameObject.TagId;
        // Written only when something changed: a standing crowd's slots stay clean in the cache.
        if (!d.Live || d.IsTrigger != trigger || d.Layer != layer || d.Id != c.Id || d.TagId != tagId)
        {
            d.IsTrigger = trigger;
            d.Layer = layer;
            d.Id = c.Id;
            d.Live = true;
            d.TagId = tagId;
        }
    }

    /// <summary>
    /// Stages moving a live slot to the cells of its shape now, by <paramref name="layer"/>, if
    /// either differs from where the grid holds it, counting it in <paramref name="moved"/>; false
    /// when only a rebuild can (an oversized box, before or after, or a grid that does not hold the
    /// slot where it should).
    /// </summary>
    // Optimised at once, as the grid's moving path is (first run in bulk at a fight's entry).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Regrid(int slot, ref SlotData d, int layer, ref int moved)
    {
        Vector3 min = d.Shape.Min, max = d.Shape.Max;
        int x0 = _grid.Cell(min.X), x1 = _grid.Cell(max.X), z0 = _grid.Cell(min.Z), z1 = _grid.Cell(max.Z);
        if (d.InGrid && x0 == d.CellX0 && x1 == d.CellX1 && z0 == d.CellZ0 && z1 == d.CellZ1 && layer == d.Layer)
        {
            return true;
        }
        moved++;
        if ((d.InGrid && !TakeOut(slot, ref d)) || SpatialGrid.IsOversized(x0, x1, z0, z1))
        {
            return false;
        }
        _grid.PutIn(slot, x0, x1, z0, z1, layer);
        d.CellX0 = x0;
        d.CellX1 = x1;
        d.CellZ0 = z0;
        d.CellZ1 = z1;
        d.InGrid = true;
        return true;
    }

    /// <summary>Stages taking a slot out of the cells the grid holds it in; false when only a rebuild can.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TakeOut(int slot, ref SlotData d)
    {
        if (SpatialGrid.IsOversized(d.CellX0, d.CellX1, d.CellZ0, d.CellZ1)
            || !_grid.TakeOut(slot, d.CellX0, d.CellX1, d.CellZ0, d.CellZ1))
        {
            return false;
        }
        d.InGrid = false;
        return true;
    }

    /// <summary>
    /// Enters every live slot afresh, in slot order, and keeps the cells each went to for the next
    /// step; returns how many slots came, went or went to other cells since the grid last held them.
    /// </summary>
    private int RebuildGrid()
    {
        _grid.Begin(_cellSize);
        int regridded = 0;
        for (int slot = 0; slot < _slotCount; slot++)
        {
            ref SlotData d = ref _data[slot];
            bool wasIn = d.InGrid;
            d.InGrid = _slots[slot] is not null && d.Live;
            if (!d.InGrid)
            {
                regridded += wasIn ? 1 : 0;
                continue;
            }
            Vector3 min = d.Shape.Min, max = d.Shape.Max;
            int x0 = _grid.Cell(min.X), x1 = _grid.Cell(max.X), z0 = _grid.Cell(min.Z), z1 = _grid.Cell(max.Z);
            regridded += !wasIn || x0 != d.CellX0 || x1 != d.CellX1 || z0 != d.CellZ0 || z1 != d.CellZ1 ? 1 : 0;
            d.CellX0 = x0;
            d.CellX1 = x1;
            d.CellZ0 = z0;
            d.CellZ1 = z1;
            _grid.AddCells(slot, x0, x1, z0, z1, d.Layer);
        }
        _grid.End();
        return regridded;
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
