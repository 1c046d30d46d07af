using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Physics;

/// <summary>
/// A uniform grid of square columns over the ground plane (x and z; heights are left to the exact
/// tests, since the game lives on one plane). Occupied cells sit in an open-addressing hash, and
/// each cell's entries are one run of a shared array, so a rebuild allocates nothing once the
/// buffers have grown. An entry is a slot number; a shape is entered in every cell its box covers,
/// except one that covers very many cells, which is kept aside and tested by every search. Within a
/// cell the entries go by layer (in insertion order within a layer), so the pair search can pass
/// over whole blocks of layers that never pair.
/// <para>Between builds, slots can be taken out of their cells (<see cref="TakeOut"/>) and put in
/// others (<see cref="PutIn"/>); <see cref="Apply"/> merges the changes in one pass over the entries,
/// each cell's run coming out as a build entering slots in ascending order would make it (by layer,
/// then by slot). Cells left empty are dropped; cells are numbered in another order than a build's.</para>
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>A shape covering more cells than this goes to the oversized list.</summary>
    public const int MaxCellsPerShape = 64;

    private const int CellLimit = 1 << 29;

    private float _inverseCellSize = 1f;

    // Hash of occupied cells: key, cell index, and the build mark that says the bucket is in use
    // (apart, so that a search's many lookups of empty cells read the dense marks alone).
    private long[] _keys = new long[256];
    private int[] _keyBuckets = new int[256];
    private int[] _values = new int[256];
    private int[] _marks = new int[256];

    // The cell found last: a crowd entered in slot order comes in runs of neighbours in one cell.
    // A mark of 0 (no build's) says there is none.
    private long _lastKey;
    private int _lastBucket;
    private int _lastCell;
    private int _lastMark;
    private int _mark = 1;
    private int _hashBits = 8;

    private int[] _cellStart = new int[128];
    private int[] _cellLength = new int[128];
    private int[] _cellX = new int[128];
    private int[] _cellZ = new int[128];
    private int[] _cellBucket = new int[128];
    private int _cellCount;

    private int[] _entries = new int[256];
    private byte[] _entryLayers = new byte[256];
    private int[] _pendingCell = new int[256];
    private int[] _pendingSlot = new int[256];
    private byte[] _pendingLayer = new byte[256];
    private int[] _byLayer = new int[256];
    private readonly int[] _layerStart = new int[33];
    private int _entryCount;

    private int[] _oversized = new int[16];
    private int _oversizedCount;

    // Changes staged since the build or the last apply (a grid made incremental only): the
    // entries to put in are kept in the pending arrays, counted per cell; the slots taken out
    // carry the current stamp. The merge writes its runs into the layer sort's array, free by then.
    private readonly bool _incremental;
    private int[] _cellOut = new int[1];
    private int[] _cellIn = new int[1];
    private int[] _cellInEnd = new int[1];
    private int[] _inOrder = new int[1];
    private byte[] _outStamp = new byte[1];
    private byte _stamp = 1;
    private int _stagedCount;
    private int _outCount;
    private byte[] _spareLayers = new byte[1];

    /// <summary>A grid built afresh each time; <paramref name="incremental"/> also keeps the buffers to move single entries between builds.</summary>
    public SpatialGrid(bool incremental = false)
    {
        _incremental = incremental;
        if (incremental)
        {
            ResizeIncremental(_cellX.Length, _entries.Length, 256);
        }
    }

    public float CellSize { get; private set; } = 1f;

    public int CellCount => _cellCount;

    public int EntryCount => _entryCount;

    public int OversizedCount => _oversizedCount;

    public ReadOnlySpan<int> Oversized => new(_oversized, 0, _oversizedCount);

    public ReadOnlySpan<int> Entries => new(_entries, 0, _entryCount);

    /// <summary>
    /// Makes room for <paramref name="entries"/> entries and a cell for every fourth of them, so
    /// that a crowd entered for the first time mid-play allocates nothing.
    /// </summary>
    public void Reserve(int entries)
    {
        EnsureEntryCapacity(entries);
        EnsureSlotCapacity(entries);
        int cells = entries / 4;
        while (cells * 2 > (1 << _hashBits))
        {
            Rehash();
        }
        if (cells > _cellX.Length)
        {
            ResizeCells(cells);
        }
    }

    public void Begin(float cellSize)
    {
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
        DropStaged();
        _cellCount = 0;
        _entryCount = 0;
        _oversizedCount = 0;
        NextMark();
    }

    /// <summary>
    /// Enters a slot of layer <paramref name="layer"/> (0 to 31) in every cell its box covers, in the
    /// cells of <paramref name="bucket"/>: a grid can hold several independent sets of cells (one per tag, say).
    /// </summary>
    public void Add(int slot, Vector3 min, Vector3 max, int layer, int bucket = 0) =>
        AddCells(slot, Cell(min.X), Cell(max.X), Cell(min.Z), Cell(max.Z), layer, bucket);

    /// <summary>As <see cref="Add"/>, for a box whose cells (x0 to x1 by z0 to z1, from <see cref="Cell"/>) are known.</summary>
    public void AddCells(int slot, int x0, int x1, int z0, int z1, int layer, int bucket = 0)
    {
        if (IsOversized(x0, x1, z0, z1))
        {
            Append(ref _oversized, ref _oversizedCount, slot);
            return;
        }
        EnsureSlotCapacity(slot + 1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int cell = FindOrAddCell(x, z, bucket);
                _cellLength[cell]++;
                EnsureEntryCapacity(_entryCount + 1);
                _pendingCell[_entryCount] = cell;
                _pendingSlot[_entryCount] = slot;
                _pendingLayer[_entryCount] = (byte)layer;
                _entryCount++;
            }
        }
    }

    /// <summary>Sorts the entries into runs by cell, by layer within a cell (counting sorts, stable in insertion order).</summary>
    public void End()
    {
        // First by layer, then by cell: stable, so each cell's run comes out ordered by layer.
        OrderByLayer(_entryCount);
        int start = 0;
        for (int c = 0; c < _cellCount; c++)
        {
            _cellStart[c] = start;
            start += _cellLength[c];
            _cellLength[c] = 0;
        }
        for (int k = 0; k < _entryCount; k++)
        {
            int i = _byLayer[k];
            int c = _pendingCell[i];
            int at = _cellStart[c] + _cellLength[c]++;
            _entries[at] = _pendingSlot[i];
            _entryLayers[at] = _pendingLayer[i];
        }
    }

    /// <summary>Whether a box over cells x0 to x1 by z0 to z1 goes to the oversized list rather than into cells.</summary>
    public static bool IsOversized(int x0, int x1, int z0, int z1) => ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerShape;

    /// <summary>
    /// Stages taking <paramref name="slot"/> out of the cells x0 to x1 by z0 to z1 of bucket 0, where
    /// the grid holds it; false when one of those cells is not in the grid, which means the caller's
    /// record of the slot's cells is not the grid's: the staged changes are void then, and a build is due.
    /// </summary>
    // The moving path is optimised at once: a crowd that moves with its leader rebuilds instead,
    // so it first runs in bulk at a fight's entry, when thousands of bees start moving alone.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TakeOut(int slot, int x0, int x1, int z0, int z1)
    {
        CheckIncremental();
        EnsureSlotCapacity(slot + 1);
        _outStamp[slot] = _stamp;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int cell = FindCell(x, z, 0);
                if (cell < 0)
                {
                    return false;
                }
                _cellOut[cell]++;
                _outCount++;
            }
        }
        return true;
    }

    /// <summary>Stages entering <paramref name="slot"/> of layer <paramref name="layer"/> in the cells x0 to x1 by z0 to z1 of bucket 0 (not an oversized box).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PutIn(int slot, int x0, int x1, int z0, int z1, int layer)
    {
        CheckIncremental();
        EnsureSlotCapacity(slot + 1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int cell = FindOrAddCell(x, z, 0);
                _cellIn[cell]++;
                EnsureEntryCapacity(_entryCount + _stagedCount + 1);
                _pendingCell[_stagedCount] = cell;
                _pendingSlot[_stagedCount] = slot;
                _pendingLayer[_stagedCount] = (byte)layer;
                _stagedCount++;
            }
        }
    }

    /// <summary>Merges the staged changes into the cells' runs, in one pass over the entries.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply()
    {
        if (_stagedCount == 0 && _outCount == 0)
        {
            return;
        }
        OrderStaged();
        int total = _entryCount + _stagedCount - _outCount;
        EnsureEntryCapacity(total);
        int w = 0;
        int kept = 0;
        for (int c = 0; c < _cellCount; c++)
        {
            int o = _cellStart[c], oEnd = o + _cellLength[c];
            int inEnd = _cellInEnd[c], i = inEnd - _cellIn[c];
            int length = _cellLength[c] - _cellOut[c] + _cellIn[c];
            if (_cellOut[c] == 0 && _cellIn[c] == 0)
            {
                Array.Copy(_entries, o, _byLayer, w, length);
                Array.Copy(_entryLayers, o, _spareLayers, w, length);
                w += length;
            }
            else
            {
                w = Merge(o, oEnd, i, inEnd, w);
            }
            _cellOut[c] = 0;
            _cellIn[c] = 0;
            if (length == 0)
            {
                continue;
            }
            _cellStart[kept] = w - length;
            _cellLength[kept] = length;
            _cellX[kept] = _cellX[c];
            _cellZ[kept] = _cellZ[c];
            _cellBucket[kept] = _cellBucket[c];
            kept++;
        }
        (_entries, _byLayer) = (_byLayer, _entries);
        (_entryLayers, _spareLayers) = (_spareLayers, _entryLayers);
        _entryCount = w;
        if (kept < _cellCount)
        {
            // Cells were renumbered: the hash points at the old numbers.
            _cellCount = kept;
            NextMark();
            Reinsert();
        }
        DropStaged();
    }

    /// <summary>One cell's run without the slots taken out, merged with its staged entries by layer, then slot; returns where the next run starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Merge(int o, int oEnd, int i, int inEnd, int w)
    {
        while (true)
        {
            while (o < oEnd && _outStamp[_entries[o]] == _stamp)
            {
                o++;
            }
            if (i == inEnd)
            {
                break;
            }
            int k = _inOrder[i];
            byte layer = _pendingLayer[k];
            int slot = _pendingSlot[k];
            if (o < oEnd && (_entryLayers[o] < layer || (_entryLayers[o] == layer && _entries[o] < slot)))
            {
                _byLayer[w] = _entries[o];
                _spareLayers[w++] = _entryLayers[o++];
            }
            else
            {
                _byLayer[w] = slot;
                _spareLayers[w++] = layer;
                i++;
            }
        }
        for (; o < oEnd; o++)
        {
            if (_outStamp[_entries[o]] != _stamp)
            {
                _byLayer[w] = _entries[o];
                _spareLayers[w++] = _entryLayers[o];
            }
        }
        return w;
    }

    /// <summary>Orders the staged entries by cell, by layer within a cell, by slot within a layer (counting sorts; staged in slot order).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OrderStaged()
    {
        OrderByLayer(_stagedCount);
        int start = 0;
        for (int c = 0; c < _cellCount; c++)
        {
            _cellInEnd[c] = start;
            start += _cellIn[c];
        }
        for (int k = 0; k < _stagedCount; k++)
        {
            int i = _byLayer[k];
            _inOrder[_cellInEnd[_pendingCell[i]]++] = i;
        }
    }

    /// <summary>Lists the first <paramref name="count"/> pending entries in <c>_byLayer</c> by layer, in their order within a layer (a counting sort).</summary>
    private void OrderByLayer(int count)
    {
        Span<int> layerStart = _layerStart;
        layerStart.Clear();
        for (int i = 0; i < count; i++)
        {
            layerStart[_pendingLayer[i] + 1]++;
        }
        for (int l = 1; l < layerStart.Length; l++)
        {
            layerStart[l] += layerStart[l - 1];
        }
        for (int i = 0; i < count; i++)
        {
            _byLayer[layerStart[_pendingLayer[i]]++] = i;
        }
    }

    private void DropStaged()
    {
        if (_stagedCount > 0 || _outCount > 0)
        {
            Array.Clear(_cellOut, 0, _cellCount);
            Array.Clear(_cellIn, 0, _cellCount);
        }
        _stagedCount = 0;
        _outCount = 0;
        if (++_stamp == byte.MaxValue)
        {
            Array.Clear(_outStamp);
            _stamp = 1;
        }
    }

    /// <summary>The cell coordinate of a world coordinate, kept well inside the integer range.</summary>
    public int Cell(float v)
    {
        float f = MathF.Floor(v * _inverseCellSize);
        if (f >= CellLimit)
        {
            return CellLimit;
        }
        // Not-a-number lands in cell 0 rather than anywhere.
        return f > -CellLimit ? (int)f : float.IsNaN(f) ? 0 : -CellLimit;
    }

    /// <summary>The run of slots in cell (x, z) of <paramref name="bucket"/>; empty when the cell holds nothing.</summary>
    public ReadOnlySpan<int> Lookup(int x, int z, int bucket = 0) => Lookup(x, z, bucket, out _);

    /// <summary>As <see cref="Lookup(int, int, int)"/>, with where the run starts in <see cref="Entries"/>, for arrays kept in the same order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<int> Lookup(int x, int z, int bucket, out int start)
    {
        start = 0;
        long key = Key(x, z);
        int mask = (1 << _hashBits) - 1;
        for (int i = Hash(key, bucket); ; i = (i + 1) & mask)
        {
            if (_marks[i] != _mark)
            {
                return ReadOnlySpan<int>.Empty;
            }
            if (_keys[i] == key && _keyBuckets[i] == bucket)
            {
                int c = _values[i];
                start = _cellStart[c];
                return new ReadOnlySpan<int>(_entries, start, _cellLength[c]);
            }
        }
    }

    /// <summary>The slots of occupied cell number <paramref name="cell"/> (0 to <see cref="CellCount"/> − 1), their layers in the same order, and the cell's coordinates.</summary>
    public ReadOnlySpan<int> CellEntries(int cell, out ReadOnlySpan<byte> layers, out int x, out int z)
    {
        x = _cellX[cell];
        z = _cellZ[cell];
        layers = new ReadOnlySpan<byte>(_entryLayers, _cellStart[cell], _cellLength[cell]);
        return new ReadOnlySpan<int>(_entries, _cellStart[cell], _cellLength[cell]);
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private int Hash(long key, int bucket) => (int)(((ulong)key ^ ((ulong)(uint)bucket * 0xC2B2AE3D27D4EB4FUL)) * 0x9E3779B97F4A7C15UL >> (64 - _hashBits));

    /// <summary>The number of cell (x, z) of <paramref name="bucket"/>, or -1 when the grid has none.</summary>
    private int FindCell(int x, int z, int bucket)
    {
        long key = Key(x, z);
        if (key == _lastKey && bucket == _lastBucket && _lastMark == _mark)
        {
            return _lastCell;
        }
        int mask = (1 << _hashBits) - 1;
        for (int i = Hash(key, bucket); _marks[i] == _mark; i = (i + 1) & mask)
        {
            if (_keys[i] == key && _keyBuckets[i] == bucket)
            {
                return Remember(key, bucket, _values[i]);
            }
        }
        return -1;
    }

    private int Remember(long key, int bucket, int cell)
    {
        _lastKey = key;
        _lastBucket = bucket;
        _lastCell = cell;
        _lastMark = _mark;
        return cell;
    }

    private int FindOrAddCell(int x, int z, int bucket)
    {
        long key = Key(x, z);
        if (key == _lastKey && bucket == _lastBucket && _lastMark == _mark)
        {
            return _lastCell;
        }
        int mask = (1 << _hashBits) - 1;
        int i = Hash(key, bucket);
        while (_marks[i] == _mark)
        {
            if (_keys[i] == key && _keyBuckets[i] == bucket)
            {
                return Remember(key, bucket, _values[i]);
            }
            i = (i + 1) & mask;
        }
        int cell = _cellCount++;
        if (cell == _cellX.Length)
        {
            ResizeCells(cell * 2);
        }
        _cellX[cell] = x;
        _cellZ[cell] = z;
        _cellBucket[cell] = bucket;
        // Its staged counts are 0: every cell's are, but while changes are staged.
        _cellLength[cell] = 0;
        _marks[i] = _mark;
        _keys[i] = key;
        _keyBuckets[i] = bucket;
        _values[i] = cell;
        // Keep the load at one half at most.
        if (_cellCount * 2 > (1 << _hashBits))
        {
            Rehash();
        }
        return cell;
    }

    private void ResizeCells(int size)
    {
        Array.Resize(ref _cellX, size);
        Array.Resize(ref _cellZ, size);
        Array.Resize(ref _cellBucket, size);
        Array.Resize(ref _cellStart, size);
        Array.Resize(ref _cellLength, size);
        if (_incremental)
        {
            ResizeIncremental(size, _entries.Length, _outStamp.Length);
        }
    }

    private void NextMark()
    {
        _lastMark = 0;
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_marks);
            _mark = 1;
        }
    }

    private void Rehash()
    {
        _hashBits++;
        int size = 1 << _hashBits;
        _keys = new long[size];
        _keyBuckets = new int[size];
        _values = new int[size];
        _marks = new int[size];
        _mark = 1;
        _lastMark = 0;
        Reinsert();
    }

    /// <summary>Enters every cell in the hash under the current mark.</summary>
    private void Reinsert()
    {
        int mask = (1 << _hashBits) - 1;
        for (int c = 0; c < _cellCount; c++)
        {
            long key = Key(_cellX[c], _cellZ[c]);
            int i = Hash(key, _cellBucket[c]);
            while (_marks[i] == _mark)
            {
                i = (i + 1) & mask;
            }
            _marks[i] = _mark;
            _keys[i] = key;
            _keyBuckets[i] = _cellBucket[c];
            _values[i] = c;
        }
    }

    private void EnsureEntryCapacity(int count)
    {
        if (count <= _entries.Length)
        {
            return;
        }
        int size = Math.Max(count, _entries.Length * 2);
        Array.Resize(ref _entries, size);
        Array.Resize(ref _entryLayers, size);
        Array.Resize(ref _pendingCell, size);
        Array.Resize(ref _pendingSlot, size);
        Array.Resize(ref _pendingLayer, size);
        Array.Resize(ref _byLayer, size);
        if (_incremental)
        {
            ResizeIncremental(_cellX.Length, size, _outStamp.Length);
        }
    }

    /// <summary>Grows the buffers of staged changes with the cells, the entries and the slots.</summary>
    private void ResizeIncremental(int cells, int entries, int slots)
    {
        if (cells > _cellOut.Length)
        {
            Array.Resize(ref _cellOut, cells);
            Array.Resize(ref _cellIn, cells);
            Array.Resize(ref _cellInEnd, cells);
        }
        if (entries > _inOrder.Length)
        {
            Array.Resize(ref _inOrder, entries);
            Array.Resize(ref _spareLayers, entries);
        }
        if (slots > _outStamp.Length)
        {
            Array.Resize(ref _outStamp, slots);
        }
    }

    private void CheckIncremental()
    {
        if (!_incremental)
        {
            throw new InvalidOperationException("This grid is built afresh only; make it incremental to move single entries.");
        }
    }

    private void EnsureSlotCapacity(int slots)
    {
        if (_incremental && slots > _outStamp.Length)
        {
            ResizeIncremental(_cellX.Length, _entries.Length, Math.Max(slots, _outStamp.Length * 2));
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
