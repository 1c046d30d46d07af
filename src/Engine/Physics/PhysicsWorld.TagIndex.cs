using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>
/// The tag index behind <see cref="FindNearest"/>: after a rebuild, at the first nearest search, the
/// colliders with a body are entered in a second grid whose cells are kept apart by the body's tag,
/// so a search looks only at colliders that carried its tag then. It walks the cells nearest first
/// and stops once no collider in the cells left can be as near as the best so far. Tags changed since
/// the index was built are listed and their bodies' colliders tested by every search.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The number of <see cref="GameObject.Untagged"/>; other tags are numbered as they first appear.</summary>
    internal const int UntaggedId = 0;

    private const int NoTagId = -1;

    /// <summary>Objects retagged since the index was built that are tested one by one; more, and searches scan as before.</summary>
    private const int MaxRetagged = 64;

    /// <summary>A search whose cell range is this many times the index's cells scans the plain grid instead.</summary>
    private const int MaxRangeOverIndexCells = 4;

    private readonly Dictionary<string, int> _tagIds = new(StringComparer.Ordinal) { [GameObject.Untagged] = UntaggedId };
    private readonly SpatialGrid _tagGrid = new();
    private float[] _tagReach = new float[8];
    private int[] _nextOfBody = new int[64];
    private readonly GameObject?[] _retagged = new GameObject?[MaxRetagged];
    private int _retaggedCount;
    private bool _retaggedOverflow;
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

    /// <summary>An object's tag changed: the index, if built, no longer knows where its colliders belong.</summary>
    internal void TagChanged(GameObject gameObject)
    {
        if (_tagIndexStamp != _syncStamp || _retaggedOverflow)
        {
            return;
        }
        if (_retaggedCount < MaxRetagged)
        {
            _retagged[_retaggedCount++] = gameObject;
        }
        else
        {
            _retaggedOverflow = true;
        }
    }

    /// <summary>
    /// The nearest search through the tag index, or false when it cannot answer exactly (bodies
    /// changed since the rebuild, too many retagged objects, a huge range, a centre off the grid),
    /// and the plain grid scan must.
    /// </summary>
    private bool TryFindNearestIndexed(Vector3 center, float radius, string tag, Collider? exclude, ref Nearest best)
    {
        if (AutoSyncTransforms || RigidbodyVersion != _syncRigidbodyVersion || !float.IsFinite(center.X) || !float.IsFinite(center.Z))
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
        if (_retaggedOverflow)
        {
            return false;
        }
        GetCellRange(center, radius, out int x0, out int x1, out int z0, out int z1);
        if (RangeCovers(x0, x1, z0, z1) > (long)MaxRangeOverIndexCells * Math.Max(_tagGrid.CellCount, 16))
        {
            return false;
        }

        ReadOnlySpan<int> big = _tagGrid.Oversized;
        for (int i = 0; i < big.Length; i++)
        {
            Consider(big[i], center, radius, tag, exclude, ref best);
        }
        for (int i = 0; i < _pendingCount; i++)
        {
            Consider(_pendingSlots[i], center, radius, tag, exclude, ref best);
        }
        for (int i = 0; i < _retaggedCount; i++)
        {
            GameObject go = _retagged[i]!;
            if (go.TagId == tagId)
            {
                ConsiderBodyOf(go, center, radius, tag, exclude, ref best);
            }
        }

        float size = _cellSize;
        // A collider entered in a cell has its position within its reach of the cell as of the
        // rebuild, and may have moved the query margin since; a little more covers rounding.
        float slack = (tagId < _tagReach.Length ? _tagReach[tagId] : 0f) + _queryMargin + 1e-4f * size;
        int cx = _tagGrid.Cell(center.X), cz = _tagGrid.Cell(center.Z);
        float edge = MathF.Min(
            MathF.Min(center.X - cx * size, (cx + 1) * size - center.X),
            MathF.Min(center.Z - cz * size, (cz + 1) * size - center.Z));
        edge = MathF.Max(edge, 0f);
        int rings = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cz - z0, z1 - cz));
        for (int k = 0; k <= rings; k++)
        {
            if (k > 0 && RingBeyond((k - 1) * size + edge, slack, best.DistanceSquared))
            {
                break;
            }
            int lx = Math.Max(cx - k, x0), hx = Math.Min(cx + k, x1);
            int lz = Math.Max(cz - k, z0), hz = Math.Min(cz + k, z1);
            for (int x = lx; x <= hx; x++)
            {
                bool side = x == cx - k || x == cx + k;
                // Inner columns of the ring hold only its top and bottom cells.
                int stepZ = side || k == 0 ? 1 : 2 * k;
                for (int z = side ? lz : cz - k; z <= (side ? hz : cz + k); z += stepZ)
                {
                    if (z < lz || z > hz)
                    {
                        continue;
                    }
                    float dx = MathF.Max(0f, MathF.Max(x * size - center.X, center.X - (x + 1) * size));
                    float dz = MathF.Max(0f, MathF.Max(z * size - center.Z, center.Z - (z + 1) * size));
                    if (CellBeyond(dx * dx + dz * dz, slack, best.DistanceSquared))
                    {
                        continue;
                    }
                    ReadOnlySpan<int> run = _tagGrid.Lookup(x, z, tagId);
                    for (int i = 0; i < run.Length; i++)
                    {
                        Consider(run[i], center, radius, tag, exclude, ref best);
                    }
                }
            }
        }
        return true;
    }

    /// <summary>Whether every point at least <paramref name="lowerBound"/> away, less the slack, is farther than the best.</summary>
    private static bool RingBeyond(float lowerBound, float slack, float bestDistanceSquared)
    {
        float d = lowerBound - slack;
        return d > 0f && d * d > bestDistanceSquared;
    }

    private static bool CellBeyond(float distanceSquared, float slack, float bestDistanceSquared)
    {
        float d = MathF.Sqrt(distanceSquared) - slack;
        return d > 0f && d * d > bestDistanceSquared;
    }

    /// <summary>The colliders the index saw attached to the body on <paramref name="go"/>.</summary>
    private void ConsiderBodyOf(GameObject go, Vector3 center, float radius, string tag, Collider? exclude, ref Nearest best)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Rigidbody rb && rb.IndexStamp == _tagIndexStamp)
            {
                for (int slot = rb.IndexHead; slot >= 0; slot = _nextOfBody[slot])
                {
                    Consider(slot, center, radius, tag, exclude, ref best);
                }
            }
        }
    }

    private void BuildTagIndex()
    {
        _tagGrid.Begin(_cellSize);
        if (_tagReach.Length < _tagIds.Count)
        {
            Array.Resize(ref _tagReach, Math.Max(_tagIds.Count, _tagReach.Length * 2));
        }
        Array.Clear(_tagReach);
        if (_nextOfBody.Length < _slotCount)
        {
            Array.Resize(ref _nextOfBody, _slots.Length);
        }
        int stamp = _syncStamp;
        for (int slot = 0; slot < _slotCount; slot++)
        {
            ref SlotData d = ref _data[slot];
            Rigidbody? rb = d.Rigidbody;
            if (!d.Live || rb is null || _slots[slot] is null)
            {
                continue;
            }
            if (rb.IndexStamp != stamp)
            {
                rb.IndexStamp = stamp;
                rb.IndexHead = -1;
            }
            _nextOfBody[slot] = rb.IndexHead;
            rb.IndexHead = slot;
            int tag = rb.GameObject.TagId;
            if (tag < 0)
            {
                continue;
            }
            _tagGrid.Add(slot, d.Shape.Min, d.Shape.Max, 0, tag);
            if (d.Reach > _tagReach[tag])
            {
                _tagReach[tag] = d.Reach;
            }
        }
        _tagGrid.End();
        Array.Clear(_retagged, 0, _retaggedCount);
        _retaggedCount = 0;
        _retaggedOverflow = false;
        _tagIndexStamp = stamp;
    }
}
