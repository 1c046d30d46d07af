using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Physics;

/// <summary>
/// The index behind the physics world's nearest-by-tag search. At the first search after a rebuild,
/// every collider with a body is entered, by its object's position as of the rebuild, in a finer
/// grid whose cells are kept apart by the body's tag, so a search looks only at colliders that
/// carried its tag. It walks the cells nearest first and stops once no collider in the cells left
/// can be as near as the best so far. Objects retagged and colliders moved since the rebuild are
/// listed and tested one by one; while nothing has moved, positions as of the rebuild are exact, so
/// the walk needs no margin and candidates are sifted by them without touching their objects. Past
/// a few dozen moves it falls back to the query margin, and past a few dozen retags to the plain grid.
/// </summary>
internal sealed class TagIndex
{
    /// <summary>The number of <see cref="GameObject.Untagged"/>; other tags are numbered as they first appear.</summary>
    public const int UntaggedId = 0;

    /// <summary>The tag number of a collider without a body, or of a null tag.</summary>
    public const int NoTagId = -1;

    /// <summary>Objects retagged, or colliders' transforms moved, since the rebuild that are kept track of one by one.</summary>
    private const int MaxTracked = 64;

    /// <summary>A search whose cell range is this many times the index's cells scans the plain grid instead.</summary>
    private const int MaxRangeOverIndexCells = 4;

    /// <summary>Index cells are this fraction of the world's cells: a nearest search stops early, so small cells pay.</summary>
    private const float IndexCellRatio = 0.5f;

    private readonly PhysicsWorld _world;
    private readonly Dictionary<string, int> _tagIds = new(StringComparer.Ordinal) { [GameObject.Untagged] = UntaggedId };
    private readonly SpatialGrid _grid = new();
    private string? _lastTag;
    private int _lastTagId;
    private TagBounds[] _bounds = new TagBounds[8];

    // Position and id of each entry of the grid as of the build, in the grid's order, read without touching the collider.
    private Vector3[] _points = new Vector3[64];
    private int[] _ids = new int[64];
    private bool _stale = true;

    private readonly GameObject?[] _retagged = new GameObject?[MaxTracked];
    private int _retaggedCount;
    private bool _retaggedOverflow;
    private readonly Transform?[] _moved = new Transform?[MaxTracked];
    private int _movedCount;
    private bool _trackingMoves;

    public TagIndex(PhysicsWorld world) => _world = world;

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
        }
        return id;
    }

    /// <summary>What <see cref="FindId"/> gives for a tag no object has carried: no object's number, not even a null tag's.</summary>
    public const int UnknownTagId = -2;

    /// <summary>The number of a tag if any object has carried it, else <see cref="UnknownTagId"/>; the last one asked for is remembered, since searches ask for the same few.</summary>
    public int FindId(string tag)
    {
        if (ReferenceEquals(tag, _lastTag))
        {
            return _lastTagId;
        }
        if (!_tagIds.TryGetValue(tag, out int id))
        {
            return UnknownTagId;
        }
        _lastTag = tag;
        _lastTagId = id;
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
        Array.Resize(ref _points, slots);
        Array.Resize(ref _ids, slots);
        _grid.Reserve(slots);
    }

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
    }

    /// <summary>
    /// Answers the search as the plain grid would, or returns false, leaving it untouched, when it
    /// cannot (too many retagged objects, a huge range, a centre off the grid) and the plain grid must.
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
        if (_stale)
        {
            Build();
        }
        // A tag first used after the build was carried by nobody then.
        bool carried = tagId < _bounds.Length && _bounds[tagId].Count > 0;
        CellRange range = carried ? CellsInReach(tagId, search) : CellRange.Empty;
        if (range.Covers > (long)MaxRangeOverIndexCells * Math.Max(_grid.CellCount, 64))
        {
            return false;
        }
        bool exact = _trackingMoves;
        ConsiderChanged(exact, ref search);
        if (!range.IsEmpty)
        {
            Walk(range, tagId, exact, ref search);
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

    /// <summary>The index's cells where a collider of the tag can touch the search's sphere.</summary>
    private CellRange CellsInReach(int tagId, in NearestSearch search)
    {
        ref TagBounds bounds = ref _bounds[tagId];
        // Positions within the radius and the tag's reach (plus the margin) can belong to shapes that touch the sphere.
        float r = search.Radius + bounds.Reach + _world.QueryMargin;
        Vector3 c = search.Center;
        return new CellRange(
            Math.Max(_grid.Cell(c.X - r), bounds.X0),
            Math.Min(_grid.Cell(c.X + r), bounds.X1),
            Math.Max(_grid.Cell(c.Z - r), bounds.Z0),
            Math.Min(_grid.Cell(c.Z + r), bounds.Z1));
    }

    /// <summary>Visits the cells of the range ring by ring around the centre's, until the rings left are all too far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(in CellRange range, int tagId, bool exact, ref NearestSearch search)
    {
        float size = _grid.CellSize;
        Vector3 center = search.Center;
        // Unmoved colliders sit exactly where the index has them; otherwise each may be a margin off.
        float slack = (exact ? 0f : _world.QueryMargin) + 1e-4f * (size + MathF.Abs(center.X) + MathF.Abs(center.Z));
        int cx = Math.Clamp(_grid.Cell(center.X), range.X0, range.X1);
        int cz = Math.Clamp(_grid.Cell(center.Z), range.Z0, range.Z1);
        int rings = Math.Max(Math.Max(cx - range.X0, range.X1 - cx), Math.Max(cz - range.Z0, range.Z1 - cz));
        var walk = new CellVisit(tagId, slack, exact);
        for (int k = 0; k <= rings; k++)
        {
            if (k > 0 && Beyond(OutsideSquareDistance(center, range, cx, cz, k - 1, size), slack, search.DistanceSquared))
            {
                // Every cell from this ring outwards lies beyond the square of the rings inside it.
                break;
            }
            int lx = Math.Max(cx - k, range.X0), hx = Math.Min(cx + k, range.X1);
            int lz = Math.Max(cz - k, range.Z0), hz = Math.Min(cz + k, range.Z1);
            for (int x = lx; x <= hx; x++)
            {
                if (k == 0 || x == cx - k || x == cx + k)
                {
                    for (int z = lz; z <= hz; z++)
                    {
                        Visit(x, z, walk, ref search);
                    }
                    continue;
                }
                // The ring's inner columns hold only its top and bottom cells.
                if (cz - k >= lz)
                {
                    Visit(x, cz - k, walk, ref search);
                }
                if (cz + k <= hz)
                {
                    Visit(x, cz + k, walk, ref search);
                }
            }
        }
    }

    /// <summary>Considers the cell's colliders of the tag, unless the whole cell is too far to hold a better one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Visit(int x, int z, in CellVisit walk, ref NearestSearch search)
    {
        float size = _grid.CellSize;
        Vector3 center = search.Center;
        float dx = MathF.Max(0f, MathF.Max(x * size - center.X, center.X - (x + 1) * size));
        float dz = MathF.Max(0f, MathF.Max(z * size - center.Z, center.Z - (z + 1) * size));
        if (Beyond(dx * dx + dz * dz, walk.Slack, search.DistanceSquared))
        {
            return;
        }
        ReadOnlySpan<int> run = _grid.Lookup(x, z, walk.TagId, out int start);
        if (walk.Exact && TryNearestOfCell(run, start, ref search))
        {
            return;
        }
        for (int i = 0; i < run.Length; i++)
        {
            int slot = run[i];
            float d2 = Vector3.DistanceSquared(_points[start + i], center);
            if (!walk.Exact)
            {
                // Moved at most the slack since the build, as the walk assumes for whole cells: one
                // that far beyond the best cannot beat it, so its collider is never touched.
                if (!Beyond(d2, walk.Slack, search.DistanceSquared))
                {
                    _world.Consider(slot, ref search);
                }
                continue;
            }
            // Sifted by the position as of the build, exact while nothing has moved; the id is read only on a tie.
            if (d2 < search.DistanceSquared || (d2 == search.DistanceSquared && _ids[start + i] < search.Id))
            {
                _world.Consider(slot, ref search);
            }
        }
    }

    /// <summary>
    /// While positions as of the build are exact: the cell's nearest entry by them that beats the
    /// best so far, offered alone. Taken, it settles the cell: the others stand where the index has
    /// them, or have moved and were offered at their places already. False when it is turned down
    /// (switched off, retagged, out of reach), and the caller offers the cell's entries one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryNearestOfCell(ReadOnlySpan<int> run, int start, ref NearestSearch search)
    {
        Vector3 center = search.Center;
        float bestD2 = search.DistanceSquared;
        int bestId = search.Id;
        int best = -1;
        for (int i = 0; i < run.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(_points[start + i], center);
            int id = _ids[start + i];
            if (d2 < bestD2 || (d2 == bestD2 && id < bestId))
            {
                bestD2 = d2;
                bestId = id;
                best = i;
            }
        }
        if (best < 0)
        {
            return true;
        }
        Collider? before = search.Best;
        _world.Consider(run[best], ref search);
        return search.Best != before;
    }

    /// <summary>
    /// The squared distance from <paramref name="center"/> to the nearest cell of the range outside
    /// the square of cells within <paramref name="k"/> of cell (cx, cz): the cells left to walk. A
    /// centre beside the range (its cell clamped into it) is measured to those cells themselves, so
    /// a search from outside a tag's area stops as early as one from inside; infinity when none are left.
    /// </summary>
    private static float OutsideSquareDistance(Vector3 center, in CellRange range, int cx, int cz, int k, float size)
    {
        int sx0 = Math.Max(cx - k, range.X0), sx1 = Math.Min(cx + k, range.X1);
        int sz0 = Math.Max(cz - k, range.Z0), sz1 = Math.Min(cz + k, range.Z1);
        float best = float.PositiveInfinity;
        // The cells left form up to four strips around the square.
        best = MathF.Min(best, RectDistance(center, range.X0, sx0 - 1, range.Z0, range.Z1, size));
        best = MathF.Min(best, RectDistance(center, sx1 + 1, range.X1, range.Z0, range.Z1, size));
        best = MathF.Min(best, RectDistance(center, sx0, sx1, range.Z0, sz0 - 1, size));
        best = MathF.Min(best, RectDistance(center, sx0, sx1, sz1 + 1, range.Z1, size));
        return best;
    }

    /// <summary>The squared distance over the plane from a point to the cells x0..x1 by z0..z1; infinity when there are none.</summary>
    private static float RectDistance(Vector3 center, int x0, int x1, int z0, int z1, float size)
    {
        if (x0 > x1 || z0 > z1)
        {
            return float.PositiveInfinity;
        }
        float dx = MathF.Max(0f, MathF.Max(x0 * size - center.X, center.X - (x1 + 1) * size));
        float dz = MathF.Max(0f, MathF.Max(z0 * size - center.Z, center.Z - (z1 + 1) * size));
        return dx * dx + dz * dz;
    }

    /// <summary>Whether a cell whose nearest point is that far (squared) holds nothing as near as the best, given the slack.</summary>
    private static bool Beyond(float distanceSquared, float slack, float bestDistanceSquared)
    {
        float d = MathF.Sqrt(distanceSquared) - slack;
        return d > 0f && d * d > bestDistanceSquared;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build()
    {
        ReadOnlySpan<SlotData> slots = _world.Slots;
        _grid.Begin(_world.CellSize * IndexCellRatio);
        if (_bounds.Length < _tagIds.Count)
        {
            Array.Resize(ref _bounds, Math.Max(_tagIds.Count, _bounds.Length * 2));
        }
        Array.Fill(_bounds, TagBounds.None);
        for (int slot = 0; slot < slots.Length; slot++)
        {
            ref readonly SlotData d = ref slots[slot];
            int tag = d.TagId;
            if (!d.Live || tag < 0 || tag >= _bounds.Length)
            {
                continue;
            }
            Vector3 p = d.Position;
            _grid.Add(slot, p, p, 0, tag);
            _bounds[tag].Include(_grid.Cell(p.X), _grid.Cell(p.Z), d.Reach);
        }
        _grid.End();
        ReadOnlySpan<int> entries = _grid.Entries;
        for (int k = 0; k < entries.Length; k++)
        {
            ref readonly SlotData d = ref slots[entries[k]];
            _points[k] = d.Position;
            _ids[k] = d.Id;
        }
        _stale = false;
    }

    /// <summary>What every cell visit of one walk shares.</summary>
    private readonly record struct CellVisit(int TagId, float Slack, bool Exact);

    /// <summary>An inclusive range of the index's cells; empty when either side is.</summary>
    private readonly record struct CellRange(int X0, int X1, int Z0, int Z1)
    {
        public static CellRange Empty => new(0, -1, 0, -1);

        public bool IsEmpty => X0 > X1 || Z0 > Z1;

        public long Covers => IsEmpty ? 0 : ((long)X1 - X0 + 1) * ((long)Z1 - Z0 + 1);
    }

    /// <summary>Where a tag's colliders were at the build: cells covered, how many, and the largest reach.</summary>
    private struct TagBounds
    {
        public int X0;
        public int X1;
        public int Z0;
        public int Z1;
        public int Count;
        public float Reach;

        public static TagBounds None => new() { X0 = int.MaxValue, Z0 = int.MaxValue, X1 = int.MinValue, Z1 = int.MinValue };

        public void Include(int x, int z, float reach)
        {
            X0 = Math.Min(X0, x);
            X1 = Math.Max(X1, x);
            Z0 = Math.Min(Z0, z);
            Z1 = Math.Max(Z1, z);
            Reach = MathF.Max(Reach, reach);
            Count++;
        }
    }
}
