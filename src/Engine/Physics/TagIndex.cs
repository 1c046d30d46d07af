using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Swarmline.Engine.Physics;

/// <summary>
/// The index behind the physics world's nearest-by-tag search. At the first search after a rebuild,
/// every collider with a body is entered, by its object's position as of the rebuild, in a dense
/// grid of its body's tag that covers only that tag's colliders; each tag's entries lie in cell
/// order, row by row, with their positions in flat arrays, so a row of cells is one run of entries
/// read without touching a collider. A search walks square rings of cells around its centre and
/// stops once no cell left can hold a collider as near as the best so far. Objects retagged and
/// colliders moved since the rebuild are listed and tested one by one; while nothing has moved,
/// positions as of the rebuild are exact, so candidates are sifted by them and only a ring's nearest
/// is offered. Past a few dozen moves, the next search reads where every entry is now, once, and the
/// exact walk goes on, allowing the entries the farthest move since the rebuild; past a few dozen
/// more, the walk allows every collider the query margin too and offers a ring's candidates nearest
/// first. Past a few dozen retags the plain grid answers.
/// </summary>
internal sealed partial class TagIndex
{
    /// <summary>The number of <see cref="GameObject.Untagged"/>; other tags are numbered as they first appear.</summary>
    public const int UntaggedId = 0;

    /// <summary>The tag number of a collider without a body, or of a null tag.</summary>
    public const int NoTagId = -1;

    /// <summary>What <see cref="FindId"/> gives for a tag no object has carried: no object's number, not even a null tag's.</summary>
    public const int UnknownTagId = -2;

    /// <summary>Objects retagged, or colliders' transforms moved, since the rebuild that are kept track of one by one.</summary>
    private const int MaxTracked = 64;

    /// <summary>Index cells are this fraction of the world's cells: a nearest search stops early, so small cells pay.</summary>
    private const float IndexCellRatio = 0.5f;

    /// <summary>A tag's grid has at most this many cells per collider (and a few more): a sparse tag gets larger cells.</summary>
    private const int CellsPerEntry = 4;

    /// <summary>
    /// Cells reserved per slot as the world grows. More would be a large block on every growth (one
    /// more full collection when a level is made again at 10,000 bees); the grids share these out.
    /// </summary>
    private const int CellsPerSlot = 2;

    /// <summary>The fewest cells a grid is laid out with: three by three at least, around one spot.</summary>
    private const int MinCells = 16;

    /// <summary>Cells reserved per grid beside those per slot: the fewest a grid has, and its closing cell.</summary>
    private const int CellsPerGrid = MinCells + 1;

    /// <summary>A run of more entries than this is cut to the cells within reach of the best before it is read; shorter ones are read as they are.</summary>
    private const int LongRun = 16;

    /// <summary>Tags remembered by reference: searches ask for the same few, often in turn.</summary>
    private const int RecentTags = 4;

    private readonly PhysicsWorld _world;
    private readonly Dictionary<string, int> _tagIds = new(StringComparer.Ordinal) { [GameObject.Untagged] = UntaggedId };
    private readonly string?[] _recentTags = new string?[RecentTags];
    private readonly int[] _recentIds = new int[RecentTags];
    private int _recentNext;

    // Each tag's grid, and all grids' cells: where each cell's entries start, a closing start after each grid's last cell.
    private TagGrid[] _grids = new TagGrid[8];
    private TagBounds[] _bounds = new TagBounds[8];
    private int[] _cellStart = new int[CellsPerSlot * 64 + CellsPerGrid * 8];
    private int _cellCount;
    private float _layoutSize;

    // The entries in cell order, each tag's together: position as of the build, collider id and slot.
    private float[] _x = new float[64];
    private float[] _y = new float[64];
    private float[] _z = new float[64];
    private int[] _ids = new int[64];
    private int[] _entrySlots = new int[64];

    private bool _stale = true;

    // A walk with margin: the candidates gathered and how far each is now; grown only for a stack searched with margin.
    private float[] _candidateD2 = new float[256];
    private int[] _candidateSlot = new int[256];
    private int _candidateCount;

    private readonly GameObject?[] _retagged = new GameObject?[MaxTracked];
    private int _retaggedCount;
    private bool _retaggedOverflow;
    private readonly Transform?[] _moved = new Transform?[MaxTracked];
    private int _movedCount;
    private bool _trackingMoves;

    // Positions read afresh once since the rebuild (too many moves to list): entries may lie off their cells by each grid's shift.
    private bool _refreshed;

    public TagIndex(PhysicsWorld world)
    {
        _world = world;
        CompileAhead();
    }

    /// <summary>The number of a tag, given the first time it is used.</summary>
    public int IdOf(string? tag)
    {
        if (tag is null)
        {
            return NoTagId;
        }
        if (!_tagIds.TryGetValue(tag, out int id))
        {
            id = _tagIds.Count;
            _tagIds.Add(tag, id);
            if (id >= _grids.Length)
            {
                // Room for the tag's grid now, as the object that first carries it is made, not at the tag's first search.
                Array.Resize(ref _grids, _grids.Length * 2);
                Array.Resize(ref _bounds, _grids.Length);
                ReserveCells();
            }
        }
        return id;
    }

    /// <summary>The number of a tag if any object has carried it, else <see cref="UnknownTagId"/>; the last few asked for are remembered.</summary>
    public int FindId(string tag)
    {
        for (int i = 0; i < RecentTags; i++)
        {
            if (ReferenceEquals(tag, _recentTags[i]))
            {
                return _recentIds[i];
            }
        }
        if (!_tagIds.TryGetValue(tag, out int id))
        {
            return UnknownTagId;
        }
        _recentTags[_recentNext] = tag;
        _recentIds[_recentNext] = id;
        _recentNext = (_recentNext + 1) % RecentTags;
        return id;
    }

    /// <summary>An object's tag changed since the rebuild: searches test its body's colliders by their tag now.</summary>
    public void Retagged(GameObject gameObject)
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

    /// <summary>Whether moved colliders are still listed one by one (not too many since the rebuild).</summary>
    public bool TracksMoves => _trackingMoves;

    /// <summary>The transform of a collider changed (it, or an ancestor, moved) since it was last read.</summary>
    public void Moved(Transform transform)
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

    /// <summary>The world's slot arrays have grown to <paramref name="slots"/>: grown with them, not at a search, so a crowd that comes back allocates nothing.</summary>
    public void Grow(int slots)
    {
        Array.Resize(ref _x, slots);
        Array.Resize(ref _y, slots);
        Array.Resize(ref _z, slots);
        Array.Resize(ref _ids, slots);
        Array.Resize(ref _entrySlots, slots);
        ReserveCells();
    }

    /// <summary>Two cells a slot, and the least each grid needs: the grids share them out by their tags' numbers (see Layout), so a build never allocates.</summary>
    private void ReserveCells() => EnsureCells(CellsPerSlot * _x.Length + CellsPerGrid * _grids.Length);

    /// <summary>The world has read every pose afresh: the index is built again at the next search, and the lists start empty.</summary>
    public void Rebuilt()
    {
        _stale = true;
        Array.Clear(_retagged, 0, _retaggedCount);
        _retaggedCount = 0;
        _retaggedOverflow = false;
        Array.Clear(_moved, 0, _movedCount);
        _movedCount = 0;
        _trackingMoves = true;
        _refreshed = false;
    }

    /// <summary>
    /// Answers the search as the plain grid would, or returns false, leaving it untouched, when it
    /// cannot (too many retagged objects, a centre off the grid) and the plain grid must.
    /// The caller makes sure that no body has changed since the rebuild.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryFind(ref NearestSearch search)
    {
        if (_retaggedOverflow || !float.IsFinite(search.Center.X) || !float.IsFinite(search.Center.Z))
        {
            return false;
        }
        int tagId = search.TagId;
        if (tagId < 0)
        {
            // No object has ever carried the tag.
            return true;
        }
        // Too many moves to list: where every entry is now, read once (as the index is built, if it is
        // built now), serves every search until the next rebuild. Too many again: the walk with margin.
        if (_stale)
        {
            Build(readNow: !_trackingMoves && !_refreshed);
        }
        else if (!_trackingMoves && !_refreshed)
        {
            ReadPositionsNow();
        }
        bool exact = _trackingMoves;
        ConsiderChanged(exact, ref search);
        // A tag first used after the build was carried by nobody then.
        if (tagId < _grids.Length && _grids[tagId].Bounds.Count > 0)
        {
            Walk(in _grids[tagId], exact, ref search);
        }
        return true;
    }

    /// <summary>What the index cannot answer by position: colliders added, retagged objects and, while listed, moved ones.</summary>
    private void ConsiderChanged(bool exact, ref NearestSearch search)
    {
        _world.ConsiderPending(ref search);
        for (int i = 0; i < _retaggedCount; i++)
        {
            GameObject go = _retagged[i]!;
            if (go.TagId == search.TagId)
            {
                _world.ConsiderBodyOf(go, ref search);
            }
        }
        if (exact)
        {
            for (int i = 0; i < _movedCount; i++)
            {
                _world.ConsiderCollidersOf(_moved[i]!.GameObject, ref search);
            }
        }
    }

    /// <summary>
    /// Visits the tag's cells within reach ring by ring around the centre's, until the rings left
    /// are all too far. Exact, a ring's nearest entry that beats the best is offered alone (a ring
    /// whose nearest is turned down is offered entry by entry); with margin, every entry within the
    /// margin of beating the best is gathered and offered nearest first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(in TagGrid g, bool exact, ref NearestSearch search)
    {
        Vector3 center = search.Center;
        // Positions within the radius and the tag's reach (plus the margin) can belong to shapes that touch the sphere;
        // entries read afresh may lie off their cells, and off the tag's box, by the grid's shift.
        float r = search.Radius + g.Bounds.Reach + _world.QueryMargin + g.Shift;
        if (!(center.X - r <= g.Bounds.HighX && center.X + r >= g.Bounds.LowX && center.Z - r <= g.Bounds.HighZ && center.Z + r >= g.Bounds.LowZ))
        {
            // The whole tag is out of reach.
            return;
        }
        int x0 = g.Column(center.X - r), x1 = g.Column(center.X + r);
        int z0 = g.Row(center.Z - r), z1 = g.Row(center.Z + r);
        // Cells are bounded up to rounding and the shift; unmoved colliders sit exactly where the index has them, others may be a margin off.
        float rounding = 1e-4f * (g.CellSize + MathF.Abs(center.X) + MathF.Abs(center.Z) + MathF.Abs(g.OriginX) + MathF.Abs(g.OriginZ)) + g.Shift;
        float slack = (exact ? 0f : _world.QueryMargin) + rounding;
        int cx = Math.Clamp(g.Column(center.X), x0, x1);
        int cz = Math.Clamp(g.Row(center.Z), z0, z1);
        int rings = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cz - z0, z1 - cz));
        int exclude = search.Exclude is { Registered: true } ex ? ex.Slot : -1;
        var walk = new RingWalk(g, center, x0, x1, z0, z1, cx, cz, r + rounding, exclude, rounding);
        bool settled = exact ? NearestByIndex(walk, rings, slack, ref search) : NearestNow(walk, rings, slack, ref search);
        if (!settled)
        {
            // The nearest was turned down (switched off, retagged, out of reach): ring by ring, each candidate offered as it comes.
            OfferRings(walk, rings, exact, slack, ref search);
        }
    }

    /// <summary>
    /// Exact: walks until no cell left can hold an entry nearer by the index's positions than the
    /// nearest so far, then offers that one alone. False when it is turned down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool NearestByIndex(in RingWalk walk, int rings, float slack, ref NearestSearch search)
    {
        // A search that leaves its own collider out is the only one to ask its question: nothing to recall, nothing worth remembering.
        bool recall = walk.Exclude < 0;
        uint hash = 0;
        int found = -1;
        if (!recall || !TryRecall(walk, search.TagId, search.DistanceSquared, search.Id, out hash, out found))
        {
            var nearest = new NearestOfRuns(this, walk, search.DistanceSquared, search.Id);
            for (int k = 0; k <= rings; k++)
            {
                if (k > 0 && float.IsFinite(nearest.BestD2) && Beyond(walk.OutsideSquareDistance(k - 1), slack, nearest.BestD2))
                {
                    // Every cell from this ring outwards lies beyond the square of the rings inside it.
                    break;
                }
                VisitRing(walk, k, ref nearest);
            }
            found = nearest.Best;
            if (recall)
            {
                Remember(hash, walk, search.TagId, search.DistanceSquared, search.Id, found);
            }
        }
        // Taken, it settles the search: the others stand where the index has them, or have moved and were offered at their places already.
        return found < 0 || OfferedAndTaken(found, ref search);
    }

    /// <summary>
    /// With margin: gathers the entries that may beat the nearest so far ring by ring, reads where
    /// each is now after every ring (the reads of a ring overlap), and walks until no cell left can
    /// hold one nearer than the nearest read; then offers them nearest first, so that only the
    /// winner has the full test. False when the nearest read is turned down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool NearestNow(in RingWalk walk, int rings, float slack, ref NearestSearch search)
    {
        float nearest = search.DistanceSquared;
        int read = 0;
        for (int k = 0; k <= rings; k++)
        {
            if (k > 0 && float.IsFinite(nearest) && Beyond(walk.OutsideSquareDistance(k - 1), slack, nearest))
            {
                break;
            }
            var gather = new Gather(this, walk, Reach(nearest, slack));
            VisitRing(walk, k, ref gather);
            for (; read < _candidateCount; read++)
            {
                float d2 = _world.SquaredDistanceNow(_candidateSlot[read], walk.Center);
                _candidateD2[read] = d2;
                nearest = d2 < nearest ? d2 : nearest;
            }
        }
        OfferCandidates(ref search);
        // Equal, the nearest read (or one as near) was taken and no cell left walked can beat it.
        return !(search.DistanceSquared > nearest);
    }

    /// <summary>The walk that is right whatever is turned down: ring by ring, every candidate that may beat the best offered before the next ring.</summary>
    private void OfferRings(in RingWalk walk, int rings, bool exact, float slack, ref NearestSearch search)
    {
        for (int k = 0; k <= rings; k++)
        {
            if (k > 0 && float.IsFinite(search.DistanceSquared) && Beyond(walk.OutsideSquareDistance(k - 1), slack, search.DistanceSquared))
            {
                break;
            }
            if (exact)
            {
                var each = new OfferEach(this, walk, search);
                VisitRing(walk, k, ref each);
                search = each.Search;
                continue;
            }
            var gather = new Gather(this, walk, Reach(search.DistanceSquared, slack));
            VisitRing(walk, k, ref gather);
            for (int i = 0; i < _candidateCount; i++)
            {
                _candidateD2[i] = _world.SquaredDistanceNow(_candidateSlot[i], walk.Center);
            }
            OfferCandidates(ref search);
        }
    }

    /// <summary>Offers the entry; taken, the ring's other entries need no look: they stand where the index has them, or have moved and were offered at their places already.</summary>
    private bool OfferedAndTaken(int entry, ref NearestSearch search)
    {
        Collider? before = search.Best;
        _world.Consider(_entrySlots[entry], ref search);
        return search.Best != before;
    }

    /// <summary>Hands each run of entries of ring k (its top and bottom rows whole, its side columns cell by cell) to the visitor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VisitRing<TVisitor>(in RingWalk w, int k, ref TVisitor visitor)
        where TVisitor : struct, IRunVisitor
    {
        int lx = Math.Max(w.Cx - k, w.X0), hx = Math.Min(w.Cx + k, w.X1);
        if (w.Cz - k >= w.Z0)
        {
            VisitRow(w, w.Cz - k, lx, hx, ref visitor);
        }
        if (k == 0)
        {
            return;
        }
        if (w.Cz + k <= w.Z1)
        {
            VisitRow(w, w.Cz + k, lx, hx, ref visitor);
        }
        int lz = Math.Max(w.Cz - k + 1, w.Z0), hz = Math.Min(w.Cz + k - 1, w.Z1);
        if (w.Cx - k >= w.X0)
        {
            VisitColumn(w, w.Cx - k, lz, hz, ref visitor);
        }
        if (w.Cx + k <= w.X1)
        {
            VisitColumn(w, w.Cx + k, lz, hz, ref visitor);
        }
    }

    /// <summary>
    /// Row z from column lx to hx: one run of entries. A long run (stacks of colliders) is first
    /// cut to the columns within the visitor's limit, so stacks in a ring's far corners are never read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void VisitRow<TVisitor>(in RingWalk w, int z, int lx, int hx, ref TVisitor visitor)
        where TVisitor : struct, IRunVisitor
    {
        int row = w.Base + z * w.Width;
        int start = _cellStart[row + lx], end = _cellStart[row + hx + 1];
        if (end - start > LongRun)
        {
            float limit = MathF.Min(visitor.Limit + w.Rounding, w.Reach);
            float gap = w.RowGap(z);
            if (gap > limit)
            {
                return;
            }
            float half = MathF.Sqrt(limit * limit - gap * gap);
            lx = Math.Max(lx, w.Column(w.Center.X - half));
            hx = Math.Min(hx, w.Column(w.Center.X + half));
            if (lx > hx)
            {
                return;
            }
            start = _cellStart[row + lx];
            end = _cellStart[row + hx + 1];
        }
        VisitRun(start, end, ref visitor);
    }

    /// <summary>Column x from row lz to hz, cell by cell; a cell with a long run is skipped when it lies beyond the visitor's limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void VisitColumn<TVisitor>(in RingWalk w, int x, int lz, int hz, ref TVisitor visitor)
        where TVisitor : struct, IRunVisitor
    {
        for (int z = lz, cell = w.Base + lz * w.Width + x; z <= hz; z++, cell += w.Width)
        {
            int start = _cellStart[cell], end = _cellStart[cell + 1];
            if (end - start > LongRun)
            {
                float limit = MathF.Min(visitor.Limit + w.Rounding, w.Reach);
                float dx = w.ColumnGap(x), dz = w.RowGap(z);
                if (dx * dx + dz * dz > limit * limit)
                {
                    continue;
                }
            }
            VisitRun(start, end, ref visitor);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void VisitRun<TVisitor>(int start, int end, ref TVisitor visitor)
        where TVisitor : struct, IRunVisitor
    {
        // Most cells of a sparse crowd are empty.
        if (start < end)
        {
            visitor.Visit(start, end);
        }
    }

    /// <summary>Gets the runs of entries of one ring.</summary>
    private interface IRunVisitor
    {
        /// <summary>How far over the plane from the centre, by the index's positions, an entry can be and still matter now.</summary>
        float Limit { get; }

        void Visit(int start, int end);
    }

    /// <summary>The entry nearest by the index's positions (the lower id on a tie) that beats the best so far; -1 for none.</summary>
    private struct NearestOfRuns : IRunVisitor
    {
        private readonly TagIndex _index;
        private readonly EntryTest _test;
        private readonly Vector3 _center;
        private readonly int _exclude;
        private float _bestD2;
        private int _bestId;

        public NearestOfRuns(TagIndex index, in RingWalk walk, float bestD2, int bestId)
        {
            _index = index;
            _test = new EntryTest(index, walk);
            _center = walk.Center;
            _exclude = walk.Exclude;
            _bestD2 = bestD2;
            _bestId = bestId;
            Best = -1;
        }

        public int Best { get; private set; }

        public readonly float BestD2 => _bestD2;

        public readonly float Limit => MathF.Sqrt(_bestD2);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(int start, int end)
        {
            if (Vector256.IsHardwareAccelerated && end - start >= Vector256<float>.Count)
            {
                start = Wide(start, end);
            }
            Scalar(start, end);
        }

        /// <summary>Eight entries at a time while eight are left (a stack of colliders on one spot); returns where it stopped.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Wide(int start, int end)
        {
            int i = start;
            {
                ref float xs = ref MemoryMarshal.GetArrayDataReference(_index._x);
                ref float ys = ref MemoryMarshal.GetArrayDataReference(_index._y);
                ref float zs = ref MemoryMarshal.GetArrayDataReference(_index._z);
                ref int idRef = ref MemoryMarshal.GetArrayDataReference(_index._ids);
                ref int slotRef = ref MemoryMarshal.GetArrayDataReference(_index._entrySlots);
                var vx = Vector256.Create(_center.X);
                var vy = Vector256.Create(_center.Y);
                var vz = Vector256.Create(_center.Z);
                var vex = Vector256.Create(_exclude);
                for (; i <= end - Vector256<float>.Count; i += Vector256<float>.Count)
                {
                    Vector256<float> dx = Vector256.LoadUnsafe(ref xs, (nuint)i) - vx;
                    Vector256<float> dy = Vector256.LoadUnsafe(ref ys, (nuint)i) - vy;
                    Vector256<float> dz = Vector256.LoadUnsafe(ref zs, (nuint)i) - vz;
                    // The same sums in the same order as NearestSearch.SquaredDistance, lane by lane.
                    Vector256<float> d2 = dx * dx + dy * dy + dz * dz;
                    var vb = Vector256.Create(_bestD2);
                    Vector256<int> beats = Vector256.LessThan(d2, vb).AsInt32()
                        | (Vector256.Equals(d2, vb).AsInt32() & Vector256.LessThan(Vector256.LoadUnsafe(ref idRef, (nuint)i), Vector256.Create(_bestId)));
                    beats &= ~Vector256.Equals(Vector256.LoadUnsafe(ref slotRef, (nuint)i), vex);
                    if (beats != Vector256<int>.Zero)
                    {
                        Scalar(i, i + Vector256<float>.Count);
                    }
                }
            }
            return i;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Scalar(int start, int end)
        {
            int[] ids = _index._ids;
            for (int i = start; i < end; i++)
            {
                float d2 = _test.SquaredDistance(i);
                if ((d2 < _bestD2 || (d2 == _bestD2 && ids[i] < _bestId)) && _test.Admits(i))
                {
                    _bestD2 = d2;
                    _bestId = ids[i];
                    Best = i;
                }
            }
        }
    }

    /// <summary>Offers every entry that beats the best by the index's positions (the id is read only on a tie).</summary>
    private struct OfferEach : IRunVisitor
    {
        private readonly TagIndex _index;
        private readonly EntryTest _test;

        public OfferEach(TagIndex index, in RingWalk walk, NearestSearch search)
        {
            _index = index;
            _test = new EntryTest(index, walk);
            Search = search;
        }

        public NearestSearch Search;

        public readonly float Limit => MathF.Sqrt(Search.DistanceSquared);

        public void Visit(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                float d2 = _test.SquaredDistance(i);
                if ((d2 < Search.DistanceSquared || (d2 == Search.DistanceSquared && _index._ids[i] < Search.Id)) && _test.Admits(i))
                {
                    _index._world.Consider(_index._entrySlots[i], ref Search);
                }
            }
        }
    }

    /// <summary>Gathers the entries within <c>limit</c> (squared, by the index's positions): each may have moved by up to the slack.</summary>
    private struct Gather : IRunVisitor
    {
        private readonly TagIndex _index;
        private readonly EntryTest _test;
        private readonly float _limit;

        public Gather(TagIndex index, in RingWalk walk, float limit)
        {
            _index = index;
            _test = new EntryTest(index, walk);
            _limit = limit;
        }

        public readonly float Limit => MathF.Sqrt(_limit);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                // One that far beyond the best cannot beat it, so its collider is never touched.
                if (_test.SquaredDistance(i) <= _limit && _test.Admits(i))
                {
                    _index.AddCandidate(_index._entrySlots[i]);
                }
            }
        }
    }

    /// <summary>What every visitor asks of an entry: its distance by the index, and whether it may be offered at all.</summary>
    private readonly struct EntryTest
    {
        private readonly float[] _x;
        private readonly float[] _y;
        private readonly float[] _z;
        private readonly int[] _slots;
        private readonly Vector3 _center;
        private readonly int _exclude;
        private readonly float _reach2;

        public EntryTest(TagIndex index, in RingWalk walk)
        {
            _x = index._x;
            _y = index._y;
            _z = index._z;
            _slots = index._entrySlots;
            _center = walk.Center;
            _exclude = walk.Exclude;
            _reach2 = walk.Reach * walk.Reach;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float SquaredDistance(int i) => NearestSearch.SquaredDistance(_x[i], _y[i], _z[i], _center);

        /// <summary>Not the asker's own, and over the plane within the radius, the tag's reach and the margin: otherwise it cannot touch the sphere.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Admits(int i)
        {
            float dx = _x[i] - _center.X, dz = _z[i] - _center.Z;
            return _slots[i] != _exclude && dx * dx + dz * dz <= _reach2;
        }
    }

    private void AddCandidate(int slot)
    {
        if (_candidateCount == _candidateSlot.Length)
        {
            // A stack of colliders on one spot, searched with margin: room for them all, once.
            Array.Resize(ref _candidateSlot, _candidateCount * 2);
            Array.Resize(ref _candidateD2, _candidateCount * 2);
        }
        _candidateSlot[_candidateCount++] = slot;
    }

    /// <summary>Offers the gathered candidates nearest first by where they are now (read into <see cref="_candidateD2"/>), as long as each may beat the best.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OfferCandidates(ref NearestSearch search)
    {
        int n = _candidateCount;
        _candidateCount = 0;
        Span<float> d2s = _candidateD2.AsSpan(0, n);
        Span<int> slots = _candidateSlot.AsSpan(0, n);
        for (int i = 1; i < n; i++)
        {
            float d = d2s[i];
            int s = slots[i];
            int j = i - 1;
            for (; j >= 0 && d2s[j] > d; j--)
            {
                d2s[j + 1] = d2s[j];
                slots[j + 1] = slots[j];
            }
            d2s[j + 1] = d;
            slots[j + 1] = s;
        }
        for (int i = 0; i < n; i++)
        {
            if (d2s[i] > search.DistanceSquared)
            {
                // Sorted: none after it can beat the best either.
                break;
            }
            _world.Consider(slots[i], ref search);
        }
    }

    /// <summary>The squared distance by the index's positions up to which an entry that may have moved by the slack can beat the best.</summary>
    private static float Reach(float bestDistanceSquared, float slack)
    {
        float d = MathF.Sqrt(bestDistanceSquared) + slack;
        return d * d;
    }

    /// <summary>Whether a cell whose nearest point is that far (squared) holds nothing as near as the best, given the slack.</summary>
    private static bool Beyond(float distanceSquared, float slack, float bestDistanceSquared)
    {
        float d = MathF.Sqrt(distanceSquared) - slack;
        return d > 0f && d * d > bestDistanceSquared;
    }

    private static int MaxCells(int entries) => CellsPerEntry * entries + 16;

    private void EnsureCells(int cells)
    {
        if (cells > _cellStart.Length)
        {
            Array.Resize(ref _cellStart, Math.Max(cells, _cellStart.Length * 2));
        }
    }

    /// <summary>
    /// Reads where every entry's collider is now into the entries, in place, and notes per grid how
    /// far the farthest has moved since the rebuild; moves are listed again from here, so the exact
    /// walk serves the searches until the next rebuild (past that, the walk with margin allows each
    /// the margin and that shift). A crowd moved after the rebuild then costs one read per collider,
    /// not one per candidate of every search.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadPositionsNow()
    {
        _entriesVersion++;
        float[] xs = _x, ys = _y, zs = _z;
        int[] slots = _entrySlots;
        bool lost = false;
        for (int t = 0; t < _grids.Length; t++)
        {
            ref TagGrid g = ref _grids[t];
            if (g.Bounds.Count == 0)
            {
                continue;
            }
            float farthest = 0f;
            for (int i = _cellStart[g.CellBase], end = _cellStart[g.CellBase + g.Width * g.Height]; i < end; i++)
            {
                Collider? c = _world.ColliderIn(slots[i]);
                if (c is null)
                {
                    // Gone: never taken, wherever its entry says it is.
                    continue;
                }
                var was = new Vector3(xs[i], ys[i], zs[i]);
                Vector3 now = c.CachedTransform!.Position;
                Widen(ref farthest, was, now, ref lost);
                xs[i] = now.X;
                ys[i] = now.Y;
                zs[i] = now.Z;
            }
            g.Shift = MathF.Sqrt(farthest);
        }
        PositionsRead(lost);
    }

    /// <summary>
    /// The positions were read afresh: the exact walk serves again, unless one came onto the plane
    /// from off it (its cell says nothing of where it is), when the walk with margin must, by positions as of the rebuild.
    /// </summary>
    private void PositionsRead(bool lost)
    {
        _refreshed = true;
        if (lost)
        {
            Build(readNow: false);
            return;
        }
        _trackingMoves = true;
    }

    /// <summary>Widens the largest squared move by one entry's, from where the rebuild saw it (its cell was chosen by that) to where it is now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Widen(ref float farthest, Vector3 was, Vector3 now, ref bool lost)
    {
        if (!float.IsFinite(now.X) || !float.IsFinite(now.Z))
        {
            // Off the plane's numbers it is never admitted, so it bounds nothing.
            return;
        }
        float dx = now.X - was.X, dy = now.Y - was.Y, dz = now.Z - was.Z;
        float d2 = dx * dx + dy * dy + dz * dz;
        if (!float.IsFinite(d2))
        {
            lost = true;
            return;
        }
        farthest = MathF.Max(farthest, d2);
    }

    /// <summary>
    /// Counting sorts the live colliders with a body into their tags' grids, in slot order within a
    /// cell. The grids keep their cells from the last build while every entry still falls inside
    /// them, so the cells are counted in the same pass that copies the entries out of the slots.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build(bool readNow)
    {
        _entriesVersion++;
        ReadOnlySpan<SlotData> slots = _world.Slots;
        float baseSize = _world.CellSize * IndexCellRatio;
        Span<TagGrid> grids = _grids;
        Span<TagBounds> bounds = _bounds;
        bounds.Fill(TagBounds.None);
        Span<int> starts = _cellStart.AsSpan(0, _cellCount);
        starts.Clear();
        bool keep = _cellCount > 0 && _layoutSize == baseSize;
        // One pass over the slots: each entry counted into its cell of the last build. A crowd's
        // slots mostly run on with one tag: its box and grid are kept in locals while they do.
        int runTag = -1;
        TagBounds run = default;
        TagGrid grid = default;
        for (int slot = 0; slot < slots.Length; slot++)
        {
            ref readonly SlotData d = ref slots[slot];
            int tag = d.TagId;
            if (!d.Live || (uint)tag >= (uint)grids.Length)
            {
                continue;
            }
            if (tag != runTag)
            {
                if (runTag >= 0)
                {
                    bounds[runTag] = run;
                }
                runTag = tag;
                run = bounds[tag];
                grid = grids[tag];
                keep &= grid.Width > 0;
            }
            run.Include(d.Position, d.Reach);
            if (keep)
            {
                starts[grid.Cell(d.Position)]++;
            }
        }
        if (runTag >= 0)
        {
            bounds[runTag] = run;
        }
        for (int t = 0; t < grids.Length && keep; t++)
        {
            keep = bounds[t].Count == 0 || grids[t].Holds(bounds[t], MaxCells(bounds[t].Count), baseSize);
        }
        if (!keep)
        {
            Layout(baseSize, slots);
        }
        for (int t = 0; t < grids.Length; t++)
        {
            grids[t].Bounds = bounds[t];
            grids[t].Shift = 0f;
        }
        // Each cell's start is the end of its run for now; the backward pass below moves it to the run's first entry.
        starts = _cellStart.AsSpan(0, _cellCount);
        int sum = 0;
        for (int c = 0; c < starts.Length; c++)
        {
            sum += starts[c];
            starts[c] = sum;
        }
        Span<float> x = _x, y = _y, z = _z;
        Span<int> ids = _ids, entrySlots = _entrySlots;
        bool lost = false;
        // Backwards over the slots again, so that each cell's run comes out in slot order.
        for (int slot = slots.Length - 1; slot >= 0; slot--)
        {
            ref readonly SlotData d = ref slots[slot];
            if (!d.Live || (uint)d.TagId >= (uint)grids.Length)
            {
                continue;
            }
            ref TagGrid g = ref grids[d.TagId];
            int at = --starts[g.Cell(d.Position)];
            Vector3 p = d.Position;
            if (readNow && _world.ColliderIn(slot) is { } c)
            {
                // Shift holds the squared move until the pass ends.
                Vector3 now = c.CachedTransform!.Position;
                Widen(ref g.Shift, p, now, ref lost);
                p = now;
            }
            x[at] = p.X;
            y[at] = p.Y;
            z[at] = p.Z;
            ids[at] = d.Id;
            entrySlots[at] = slot;
        }
        _stale = false;
        if (readNow)
        {
            for (int t = 0; t < grids.Length; t++)
            {
                grids[t].Shift = MathF.Sqrt(grids[t].Shift);
            }
            PositionsRead(lost);
        }
    }

    /// <summary>
    /// Lays every tag's grid out afresh around its entries, each within its share (by its number of
    /// entries) of the cells reserved, so that a build never allocates; then counts the slots' entries into the cells.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Layout(float baseSize, ReadOnlySpan<SlotData> slots)
    {
        Span<TagGrid> grids = _grids;
        long entries = 0;
        for (int t = 0; t < grids.Length; t++)
        {
            entries += _bounds[t].Count;
        }
        long spare = Math.Max(0, _cellStart.Length - (long)CellsPerGrid * grids.Length);
        int cells = 0;
        for (int t = 0; t < grids.Length; t++)
        {
            grids[t] = default;
            int count = _bounds[t].Count;
            if (count > 0)
            {
                // Never fewer than the smallest grid (a cell to spare on every side of one): the build grows the cells then.
                int share = (int)Math.Max(MinCells, spare * count / entries);
                grids[t].Lay(_bounds[t], baseSize, Math.Min(MaxCells(count), share), cells);
                // One closing cell after the grid's last.
                cells += grids[t].Width * grids[t].Height + 1;
            }
        }
        EnsureCells(cells);
        _cellCount = cells;
        _layoutSize = baseSize;
        Span<int> starts = _cellStart.AsSpan(0, cells);
        starts.Clear();
        for (int slot = 0; slot < slots.Length; slot++)
        {
            ref readonly SlotData d = ref slots[slot];
            if (d.Live && (uint)d.TagId < (uint)grids.Length)
            {
                starts[grids[d.TagId].Cell(d.Position)]++;
            }
        }
    }

    /// <summary>Where a tag's colliders were at the build: the box of their finite coordinates, how many, and the largest reach.</summary>
    private struct TagBounds
    {
        public float LowX;
        public float HighX;
        public float LowZ;
        public float HighZ;
        public float Reach;
        public int Count;

        public static TagBounds None => new()
        {
            LowX = float.PositiveInfinity,
            LowZ = float.PositiveInfinity,
            HighX = float.NegativeInfinity,
            HighZ = float.NegativeInfinity,
        };

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Include(Vector3 p, float reach)
        {
            // Only finite coordinates bound the grid; the others never beat anything and sit in an edge cell.
            if (float.IsFinite(p.X))
            {
                LowX = p.X < LowX ? p.X : LowX;
                HighX = p.X > HighX ? p.X : HighX;
            }
            if (float.IsFinite(p.Z))
            {
                LowZ = p.Z < LowZ ? p.Z : LowZ;
                HighZ = p.Z > HighZ ? p.Z : HighZ;
            }
            Reach = reach > Reach ? reach : Reach;
            Count++;
        }
    }

    /// <summary>
    /// One tag's grid: columns along x and rows along z of square cells from its origin, a little
    /// wider than the tag's entries so that the next builds can keep it; a coordinate outside lands
    /// in the nearest column or row. Its cells start at <see cref="CellBase"/>, a row of
    /// <see cref="Width"/> after another; <see cref="Bounds"/> says where the entries are.
    /// </summary>
    private struct TagGrid
    {
        public float OriginX;
        public float OriginZ;
        public float CellSize;
        public float Inverse;
        public int Width;
        public int Height;
        public int CellBase;
        public TagBounds Bounds;

        /// <summary>How far an entry read afresh may have moved since the rebuild (its cell was chosen by where it was then); 0 as built.</summary>
        public float Shift;

        /// <summary>Sizes the cells from <paramref name="baseSize"/> up until the grid has at most <paramref name="maxCells"/>.</summary>
        public void Lay(in TagBounds b, float baseSize, int maxCells, int cellBase)
        {
            double lowX = b.LowX <= b.HighX ? b.LowX : 0, highX = b.LowX <= b.HighX ? b.HighX : 0;
            double lowZ = b.LowZ <= b.HighZ ? b.LowZ : 0, highZ = b.LowZ <= b.HighZ ? b.HighZ : 0;
            double size = baseSize;
            double w, h;
            while (true)
            {
                // A cell to spare on every side, and a little more: a crowd on the move keeps its grid for a while.
                double padX = size + (highX - lowX) / 32, padZ = size + (highZ - lowZ) / 32;
                w = Math.Floor((highX - lowX + 2 * padX) / size) + 1;
                h = Math.Floor((highZ - lowZ + 2 * padZ) / size) + 1;
                if (w * h <= maxCells)
                {
                    OriginX = (float)(lowX - padX);
                    OriginZ = (float)(lowZ - padZ);
                    break;
                }
                size *= Math.Max(1.25, Math.Sqrt(w * h / maxCells));
            }
            CellSize = (float)size;
            Inverse = 1f / CellSize;
            Width = (int)w;
            Height = (int)h;
            CellBase = cellBase;
        }

        /// <summary>Whether every entry of <paramref name="b"/> falls inside the grid, not clamped into it, and the grid suits their number.</summary>
        public readonly bool Holds(in TagBounds b, int maxCells, float baseSize) =>
            Width > 0 && (long)Width * Height <= maxCells
            // Cells made larger for fewer entries get small again once there are many more.
            && (CellSize == baseSize || (long)Width * Height * 4 > maxCells)
            && (!(b.LowX <= b.HighX) || (b.LowX >= OriginX && (b.HighX - OriginX) * Inverse < Width))
            && (!(b.LowZ <= b.HighZ) || (b.LowZ >= OriginZ && (b.HighZ - OriginZ) * Inverse < Height));

        /// <summary>The column of a world x, clamped into the grid (not-a-number lands in the first).</summary>
        public readonly int Column(float x) => Clamp((x - OriginX) * Inverse, Width);

        /// <summary>The row of a world z, clamped into the grid.</summary>
        public readonly int Row(float z) => Clamp((z - OriginZ) * Inverse, Height);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int Cell(Vector3 p) => Cell(p.X, p.Z);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int Cell(float x, float z) => CellBase + Row(z) * Width + Column(x);

        // Truncation is the floor here: whatever lies below zero goes to the first cell anyway.
        public static int Clamp(float f, int count) => f >= 0f ? (f < count - 1 ? (int)f : count - 1) : 0;
    }

    /// <summary>
    /// One walk's cells: the range within reach (columns x0 to x1, rows z0 to z1) and the centre's
    /// cell. Ring k is the square of cells k away from the centre's, cut to the range.
    /// </summary>
    private readonly struct RingWalk
    {
        public readonly Vector3 Center;
        public readonly float MinX;
        public readonly float MinZ;
        public readonly float Size;
        public readonly int Width;
        public readonly int Base;
        public readonly int X0;
        public readonly int X1;
        public readonly int Z0;
        public readonly int Z1;
        public readonly int Cx;
        public readonly int Cz;

        /// <summary>How far over the plane from the centre an entry can be and still touch the sphere.</summary>
        public readonly float Reach;

        /// <summary>The slot never offered (the asker's own collider), -1 for none.</summary>
        public readonly int Exclude;

        /// <summary>What the cells' borders may be off by.</summary>
        public readonly float Rounding;

        private readonly float _inverse;
        private readonly int _height;

        public RingWalk(in TagGrid g, Vector3 center, int x0, int x1, int z0, int z1, int cx, int cz, float reach, int exclude, float rounding)
        {
            Rounding = rounding;
            _inverse = g.Inverse;
            _height = g.Height;
            Reach = reach;
            Exclude = exclude;
            Center = center;
            MinX = g.OriginX;
            MinZ = g.OriginZ;
            Size = g.CellSize;
            Width = g.Width;
            Base = g.CellBase;
            X0 = x0;
            X1 = x1;
            Z0 = z0;
            Z1 = z1;
            Cx = cx;
            Cz = cz;
        }

        /// <summary>The column of a world x, as the grid's.</summary>
        public int Column(float x) => TagGrid.Clamp((x - MinX) * _inverse, Width);

        /// <summary>The row of a world z, as the grid's.</summary>
        public int Row(float z) => TagGrid.Clamp((z - MinZ) * _inverse, _height);

        /// <summary>How far along z the centre is from row z's cells (0 within them).</summary>
        public float RowGap(int z) => MathF.Max(0f, MathF.Max(MinZ + z * Size - Center.Z, Center.Z - (MinZ + (z + 1) * Size)));

        /// <summary>How far along x the centre is from column x's cells (0 within them).</summary>
        public float ColumnGap(int x) => MathF.Max(0f, MathF.Max(MinX + x * Size - Center.X, Center.X - (MinX + (x + 1) * Size)));

        /// <summary>
        /// The squared distance over the plane from the centre to the nearest cell of the range
        /// outside the square of cells within <paramref name="k"/> of the centre's: the cells left
        /// to walk. Measured to those cells themselves, so a search from beside the tag's area stops
        /// as early as one from inside; infinity when none are left.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float OutsideSquareDistance(int k)
        {
            int sx0 = Math.Max(Cx - k, X0), sx1 = Math.Min(Cx + k, X1);
            int sz0 = Math.Max(Cz - k, Z0), sz1 = Math.Min(Cz + k, Z1);
            float best = float.PositiveInfinity;
            // The cells left form up to four strips around the square.
            best = MathF.Min(best, RectDistance(X0, sx0 - 1, Z0, Z1));
            best = MathF.Min(best, RectDistance(sx1 + 1, X1, Z0, Z1));
            best = MathF.Min(best, RectDistance(sx0, sx1, Z0, sz0 - 1));
            best = MathF.Min(best, RectDistance(sx0, sx1, sz1 + 1, Z1));
            return best;
        }

        /// <summary>The squared distance over the plane from the centre to the cells x0..x1 by z0..z1; infinity when there are none.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private float RectDistance(int x0, int x1, int z0, int z1)
        {
            if (x0 > x1 || z0 > z1)
            {
                return float.PositiveInfinity;
            }
            // Finite coordinates lie within their cells up to rounding; the others never beat anything.
            float dx = MathF.Max(0f, MathF.Max(MinX + x0 * Size - Center.X, Center.X - (MinX + (x1 + 1) * Size)));
            float dz = MathF.Max(0f, MathF.Max(MinZ + z0 * Size - Center.Z, Center.Z - (MinZ + (z1 + 1) * Size)));
            return dx * dx + dz * dz;
        }
    }
}
