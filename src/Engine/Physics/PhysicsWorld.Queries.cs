using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private Collider[] _hits = new Collider[32];
    private int[] _hitIds = new int[32];
    private int _hitCount;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider, trigger or not, that
    /// overlaps or touches the sphere, in ascending id order; returns their number.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="results"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="radius"/> is negative or not a number.</exception>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckRadius(radius);
        results.Clear();
        _hitCount = 0;
        if (UseSpatialGrid)
        {
            EnsureSynced();
            NextVisit();
            GetCellRange(center, radius, out int x0, out int x1, out int z0, out int z1);
            if (RangeCovers(x0, x1, z0, z1) > _grid.CellCount)
            {
                ReadOnlySpan<int> all = _grid.Entries;
                for (int i = 0; i < all.Length; i++)
                {
                    CollectIfOverlapping(all[i], center, radius);
                }
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        ReadOnlySpan<int> run = _grid.Lookup(x, z);
                        for (int i = 0; i < run.Length; i++)
                        {
                            CollectIfOverlapping(run[i], center, radius);
                        }
                    }
                }
            }
            ReadOnlySpan<int> big = _grid.Oversized;
            for (int i = 0; i < big.Length; i++)
            {
                CollectIfOverlapping(big[i], center, radius);
            }
            for (int i = 0; i < _pendingCount; i++)
            {
                CollectIfOverlapping(_pendingSlots[i], center, radius);
            }
        }
        else
        {
            NextVisit();
            for (int slot = 0; slot < _slotCount; slot++)
            {
                CollectIfOverlapping(slot, center, radius);
            }
        }
        Array.Sort(_hitIds, _hits, 0, _hitCount);
        for (int i = 0; i < _hitCount; i++)
        {
            results.Add(_hits[i]);
        }
        Array.Clear(_hits, 0, _hitCount);
        int count = _hitCount;
        _hitCount = 0;
        return count;
    }

    /// <summary>
    /// The collider overlapping the sphere whose attached rigid body's object carries
    /// <paramref name="rigidbodyTag"/> and whose own object's position is nearest to
    /// <paramref name="center"/>; of equally near ones the lowest id, which is the first in
    /// <see cref="OverlapSphere"/> order. Null when there is none. <paramref name="exclude"/>, such as
    /// the asker's own collider, is never returned.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="rigidbodyTag"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="radius"/> is negative or not a number.</exception>
    // Optimised at its first call, as the rest of the search is: a crowd's first fight searches
    // thousands of times in one frame, long before tiered compilation would replace first-call code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Collider? FindNearest(Vector3 center, float radius, string rigidbodyTag, Collider? exclude = null)
    {
        ArgumentNullException.ThrowIfNull(rigidbodyTag);
        CheckRadius(radius);
        var search = new NearestSearch(center, radius, rigidbodyTag, _tagIndex.FindId(rigidbodyTag), exclude);
        if (UseSpatialGrid)
        {
            EnsureSynced();
            // The index holds bodies as of the rebuild; a body added or removed since sends the search to the plain grid.
            if (!AutoSyncTransforms && RigidbodyVersion == _syncRigidbodyVersion && _tagIndex.TryFind(ref search))
            {
                return search.Best;
            }
            GetCellRange(center, radius, out int x0, out int x1, out int z0, out int z1);
            if (RangeCovers(x0, x1, z0, z1) > _grid.CellCount)
            {
                ReadOnlySpan<int> all = _grid.Entries;
                for (int i = 0; i < all.Length; i++)
                {
                    Consider(all[i], ref search);
                }
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        ReadOnlySpan<int> run = _grid.Lookup(x, z);
                        for (int i = 0; i < run.Length; i++)
                        {
                            Consider(run[i], ref search);
                        }
                    }
                }
            }
            ReadOnlySpan<int> big = _grid.Oversized;
            for (int i = 0; i < big.Length; i++)
            {
                Consider(big[i], ref search);
            }
            ConsiderPending(ref search);
        }
        else
        {
            for (int slot = 0; slot < _slotCount; slot++)
            {
                Consider(slot, ref search);
            }
        }
        return search.Best;
    }

    /// <summary>Makes the collider in <paramref name="slot"/> the answer if it overlaps the sphere, carries the tag and beats the best so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Consider(int slot, ref NearestSearch search)
    {
        Collider? c = _slots[slot];
        if (c is null || c == search.Exclude)
        {
            return;
        }
        // The cheap test first: a candidate that cannot beat the best so far needs no more work.
        Vector3 p = c.CachedTransform!.Position;
        float d2 = NearestSearch.SquaredDistance(p.X, p.Y, p.Z, search.Center);
        if (!(d2 < search.DistanceSquared || (d2 == search.DistanceSquared && c.Id < search.Id)))
        {
            return;
        }
        if (!c.IsActiveAndEnabled || !c.ComputeShape().OverlapsSphere(search.Center, search.Radius))
        {
            return;
        }
        Rigidbody? rb = c.AttachedRigidbody;
        // Equal numbers are equal tags: an object's number follows its tag at every change.
        if (rb is null || rb.GameObject.TagId != search.TagId)
        {
            return;
        }
        search.Take(c, d2);
    }

    /// <summary>The squared distance from <paramref name="center"/> to where the collider in the slot is now, as <see cref="Consider"/> measures it; infinity for an empty slot or a position not a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float SquaredDistanceNow(int slot, Vector3 center)
    {
        Collider? c = _slots[slot];
        if (c is null)
        {
            return float.PositiveInfinity;
        }
        Vector3 p = c.CachedTransform!.Position;
        float d2 = NearestSearch.SquaredDistance(p.X, p.Y, p.Z, center);
        return float.IsNaN(d2) ? float.PositiveInfinity : d2;
    }

    /// <summary>The collider in a slot now; null for an empty one.</summary>
    internal Collider? ColliderIn(int slot) => _slots[slot];

    /// <summary>The colliders enabled since the rebuild, which no grid holds yet.</summary>
    internal void ConsiderPending(ref NearestSearch search)
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            Consider(_pendingSlots[i], ref search);
        }
    }

    /// <summary>The colliders the rebuild saw attached to the body on <paramref name="go"/>, wherever they are.</summary>
    internal void ConsiderBodyOf(GameObject go, ref NearestSearch search)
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
                    Consider(slot, ref search);
                }
            }
        }
    }

    /// <summary>The registered colliders on <paramref name="go"/>.</summary>
    internal void ConsiderCollidersOf(GameObject go, ref NearestSearch search)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider { Registered: true } c)
            {
                Consider(c.Slot, ref search);
            }
        }
    }

    private void CollectIfOverlapping(int slot, Vector3 center, float radius)
    {
        if (_visitStamp[slot] == _visit)
        {
            return;
        }
        _visitStamp[slot] = _visit;
        Collider? c = _slots[slot];
        if (c is null || !c.IsActiveAndEnabled || !c.ComputeShape().OverlapsSphere(center, radius))
        {
            return;
        }
        if (_hitCount == _hits.Length)
        {
            Array.Resize(ref _hits, _hitCount * 2);
            Array.Resize(ref _hitIds, _hitCount * 2);
        }
        _hits[_hitCount] = c;
        _hitIds[_hitCount++] = c.Id;
    }

    private void GetCellRange(Vector3 center, float radius, out int x0, out int x1, out int z0, out int z1)
    {
        float r = radius + _queryMargin;
        x0 = _grid.Cell(center.X - r);
        x1 = _grid.Cell(center.X + r);
        z0 = _grid.Cell(center.Z - r);
        z1 = _grid.Cell(center.Z + r);
    }

    private static long RangeCovers(int x0, int x1, int z0, int z1) => ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);

    private void NextVisit()
    {
        if (++_visit == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visit = 1;
        }
    }

    private static void CheckRadius(float radius)
    {
        if (!(radius >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Query radius must be zero or more.");
        }
    }
}
