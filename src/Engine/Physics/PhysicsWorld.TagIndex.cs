using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>
/// The tag index behind <see cref="FindNearest"/>. At the first nearest search after a rebuild, every
/// collider with a body is entered, by its object's position as of the rebuild, in a finer grid whose
/// cells are kept apart by the body's tag, so a search looks only at colliders that carried its tag.
/// It walks the cells nearest first and stops once no collider in the cells left can be as near as
/// the best so far. Objects retagged and colliders moved since the rebuild are listed and tested one
/// by one; while nothing has moved, positions as of the rebuild are exact, so the walk needs no
/// margin and candidates are sifted by them without touching their objects. Past a few dozen moves
/// it falls back to the query margin, and past a few dozen retags to the plain grid.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The number of <see cref="GameObject.Untagged"/>; other tags are numbered as they first appear.</summary>
    internal const int UntaggedId = 0;

    private const int NoTagId = -1;

    /// <summary>Objects retagged, or colliders' transforms moved, since the rebuild that are kept track of one by one.</summary>
    private const int MaxTracked = 64;

    /// <summary>A search whose cell range is this many times the index's cells scans the plain grid instead.</summary>
    private const int MaxRangeOverIndexCells = 4;

    /// <summary>Index cells are this fraction of <see cref="CellSize"/>: a nearest search stops early, so small cells pay.</summary>
    private const float IndexCellRatio = 0.5f;

    private readonly Dictionary<string, int> _tagIds = new(StringComparer.Ordinal) { [GameObject.Untagged] = UntaggedId };
    private readonly SpatialGrid _tagGrid = new();
    private TagBounds[] _tagBounds = new TagBounds[8];
    private Vector3[] _indexPoints = new Vector3[64];
    private readonly GameObject?[] _retagged = new GameObject?[MaxTracked];
    private int _retaggedCount;
    private bool _retaggedOverflow;
    private readonly Transform?[] _moved = new Transform?[MaxTracked];
    private int _movedCount;
    private bool _trackingMoves;
    private int _syncStamp;
    private int _tagIndexStamp = -1;
    private int _syncRigidbodyVersion;

    /// <summary>The number of a tag, given the first time it is used.</summary>
    internal int TagId(string? tag)
    {
        if (tag is null)
        {
            return NoTagId;
        }
        if (!_tagIds.TryGetValue(tag, out int id))
        {
            id = _tagIds.Count;
            _tagIds.Add(tag, id);
        }
        return id;
    }

    /// <summary>An object's tag changed since the rebuild: searches test its body's colliders by their tag now.</summary>
    internal void TagChanged(GameObject gameObject)
    {
        if (_retaggedOverflow)
        {
            return;
        }
        if (_retaggedCount < MaxTracked)
        {
            _retagged[_retaggedCount++] = gameObject;
        }
        else
        {
            _retaggedOverflow = true;
        }
    }

    /// <summary>The transform of a collider changed (it, or an ancestor, moved) since it was last read.</summary>
    internal void TransformMoved(Transform transform)
    {
        if (!_trackingMoves)
        {
            return;
        }
        if (_movedCount < MaxTracked)
        {
            _moved[_movedCount++] = transform;
        }
        else
        {
            // Too many to list: searches fall back to the query margin until the next rebuild.
            _trackingMoves = false;
            Array.Clear(_moved);
            _movedCount = 0;
        }
    }

    /// <summary>Starts the lists of retags and moves afresh: called at the end of every rebuild, which has read every pose.</summary>
    private void ResetTracking()
    {
        Array.Clear(_retagged, 0, _retaggedCount);
        _retaggedCount = 0;
        _retaggedOverflow = false;
        Array.Clear(_moved, 0, _movedCount);
        _movedCount = 0;
        _trackingMoves = true;
    }

    /// <summary>
    /// The nearest search through the tag index, or false when it cannot answer as the plain grid
    /// would (bodies changed since the rebuild, too many retagged objects, a huge range, a centre off
    /// the grid), and the plain grid scan must.
    /// </summary>
    private bool TryFindNearestIndexed(Vector3 center, float radius, string tag, Collider? exclude, ref Nearest best)
    {
        if (AutoSyncTransforms || _retaggedOverflow || RigidbodyVersion != _syncRigidbodyVersion || !float.IsFinite(center.X) || !float.IsFinite(center.Z))
        {
            return false;
        }
        if (!_tagIds.TryGetValue(tag, out int tagId))
        {
            // No object has ever carried the tag.
            return true;
        }
        if (_tagIndexStamp != _syncStamp)
        {
            BuildTagIndex();
        }
        if (tagId >= _tagBounds.Length)
        {
            // A tag first used after the index was built: nobody carried it at the rebuild.
            tagId = -1;
        }
        for (int i = 0; i < _pendingCount; i++)
        {
            Consider(_pendingSlots[i], center, radius, tag, exclude, ref best);
        }
        for (int i = 0; i < _retaggedCount; i++)
        {
            GameObject go = _retagged[i]!;
            if (string.Equals(go.Tag, tag, StringComparison.Ordinal))
            {
                ConsiderBodyOf(go, center, radius, tag, exclude, ref best);
            }
        }
        bool exact = _trackingMoves;
        if (exact)
        {
            for (int i = 0; i < _movedCount; i++)
            {
                ConsiderCollidersOf(_moved[i]!.GameObject, center, radius, tag, exclude, ref best);
            }
        }
        if (tagId < 0 || _tagBounds[tagId].Count == 0)
        {
            return true;
        }
        ref TagBounds bounds = ref _tagBounds[tagId];

        // Positions within the radius and the tag's reach (plus the margin) can belong to shapes that touch the sphere.
        float r = radius + bounds.Reach + _queryMargin;
        int x0 = Math.Max(_tagGrid.Cell(center.X - r), bounds.X0), x1 = Math.Min(_tagGrid.Cell(center.X + r), bounds.X1);
        int z0 = Math.Max(_tagGrid.Cell(center.Z - r), bounds.Z0), z1 = Math.Min(_tagGrid.Cell(center.Z + r), bounds.Z1);
        if (x0 > x1 || z0 > z1)
        {
            return true;
        }
        if (RangeCovers(x0, x1, z0, z1) > (long)MaxRangeOverIndexCells * Math.Max(_tagGrid.CellCount, 64))
        {
            best = new Nearest { DistanceSquared = float.PositiveInfinity, Id = int.MaxValue };
            return false;
        }

        float size = _tagGrid.CellSize;
        // Unmoved colliders sit exactly where the index has them; otherwise each may be a margin off.
        float slack = (exact ? 0f : _queryMargin) + 1e-4f * (size + MathF.Abs(center.X) + MathF.Abs(center.Z));
        int cx = Math.Clamp(_tagGrid.Cell(center.X), x0, x1), cz = Math.Clamp(_tagGrid.Cell(center.Z), z0, z1);
        int rings = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cz - z0, z1 - cz));
        for (int k = 0; k <= rings; k++)
        {
            if (k > 0 && Beyond(InnerSquareDistance(center, cx, cz, k - 1, size), slack, best.DistanceSquared))
            {
                // Every cell from this ring outwards lies beyond the square of the rings inside it.
                break;
            }
            int lx = Math.Max(cx - k, x0), hx = Math.Min(cx + k, x1);
            int lz = Math.Max(cz - k, z0), hz = Math.Min(cz + k, z1);
            for (int x = lx; x <= hx; x++)
            {
                bool side = x == cx - k || x == cx + k;
                // The ring's inner columns hold only its top and bottom cells.
                int step = side || k == 0 ? 1 : 2 * k;
                for (int z = side ? lz : cz - k; z <= (side ? hz : cz + k); z += step)
                {
                    if (z < lz || z > hz)
                    {
                        continue;
                    }
                    float dx = MathF.Max(0f, MathF.Max(x * size - center.X, center.X - (x + 1) * size));
                    float dz = MathF.Max(0f, MathF.Max(z * size - center.Z, center.Z - (z + 1) * size));
                    if (Beyond(dx * dx + dz * dz, slack, best.DistanceSquared))
                    {
                        continue;
                    }
                    ReadOnlySpan<int> run = _tagGrid.Lookup(x, z, tagId);
                    if (exact)
                    {
                        for (int i = 0; i < run.Length; i++)
                        {
                            int slot = run[i];
                            float d2 = Vector3.DistanceSquared(_indexPoints[slot], center);
                            if (d2 < best.DistanceSquared || (d2 == best.DistanceSquared && _data[slot].Id < best.Id))
                            {
                                Consider(slot, center, radius, tag, exclude, ref best);
                            }
                        }
                    }
                    else
                    {
                        for (int i = 0; i < run.Length; i++)
                        {
                            Consider(run[i], center, radius, tag, exclude, ref best);
                        }
                    }
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The squared distance from <paramref name="center"/> out of the square of cells within
    /// <paramref name="k"/> of cell (cx, cz); 0 when the centre is not inside it.
    /// </summary>
    private static float InnerSquareDistance(Vector3 center, int cx, int cz, int k, float size)
    {
        float d = MathF.Min(
            MathF.Min(center.X - (cx - k) * size, (cx + k + 1) * size - center.X),
            MathF.Min(center.Z - (cz - k) * size, (cz + k + 1) * size - center.Z));
        return d > 0f ? d * d : 0f;
    }

    /// <summary>Whether a cell whose nearest point is that far (squared) holds nothing as near as the best, given the slack.</summary>
    private static bool Beyond(float distanceSquared, float slack, float bestDistanceSquared)
    {
        float d = MathF.Sqrt(distanceSquared) - slack;
        return d > 0f && d * d > bestDistanceSquared;
    }

    /// <summary>The colliders the rebuild saw attached to the body on <paramref name="go"/>, wherever they are.</summary>
    private void ConsiderBodyOf(GameObject go, Vector3 center, float radius, string tag, Collider? exclude, ref Nearest best)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Rigidbody rb)
            {
                continue;
            }
            for (int slot = 0; slot < _slotCount; slot++)
            {
                if (_data[slot].Live && _data[slot].Rigidbody == rb)
                {
                    Consider(slot, center, radius, tag, exclude, ref best);
                }
            }
        }
    }

    /// <summary>The registered colliders on <paramref name="go"/>.</summary>
    private void ConsiderCollidersOf(GameObject go, Vector3 center, float radius, string tag, Collider? exclude, ref Nearest best)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider { Registered: true } c)
            {
                Consider(c.Slot, center, radius, tag, exclude, ref best);
            }
        }
    }

    private void BuildTagIndex()
    {
        _tagGrid.Begin(_cellSize * IndexCellRatio);
        if (_tagBounds.Length < _tagIds.Count)
        {
            Array.Resize(ref _tagBounds, Math.Max(_tagIds.Count, _tagBounds.Length * 2));
        }
        Array.Fill(_tagBounds, new TagBounds { X0 = int.MaxValue, Z0 = int.MaxValue, X1 = int.MinValue, Z1 = int.MinValue });
        for (int slot = 0; slot < _slotCount; slot++)
        {
            ref SlotData d = ref _data[slot];
            int tag = d.TagId;
            if (!d.Live || tag < 0 || tag >= _tagBounds.Length)
            {
                continue;
            }
            Vector3 p = d.Position;
            _indexPoints[slot] = p;
            _tagGrid.Add(slot, p, p, 0, tag);
            ref TagBounds b = ref _tagBounds[tag];
            int x = _tagGrid.Cell(p.X), z = _tagGrid.Cell(p.Z);
            b.X0 = Math.Min(b.X0, x);
            b.X1 = Math.Max(b.X1, x);
            b.Z0 = Math.Min(b.Z0, z);
            b.Z1 = Math.Max(b.Z1, z);
            b.Reach = MathF.Max(b.Reach, d.Reach);
            b.Count++;
        }
        _tagGrid.End();
        _tagIndexStamp = _syncStamp;
    }

    /// <summary>Where a tag's colliders were at the rebuild: cells covered, how many, and the largest reach.</summary>
    private struct TagBounds
    {
        public int X0;
        public int X1;
        public int Z0;
        public int Z1;
        public int Count;
        public float Reach;
    }
}
