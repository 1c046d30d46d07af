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
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>A shape covering more cells than this goes to the oversized list.</summary>
    public const int MaxCellsPerShape = 64;

    private const int CellLimit = 1 << 29;

    private float _inverseCellSize = 1f;

    // Hash of occupied cells: key, cell index, and the build mark that says the bucket is in use.
    private long[] _keys = new long[256];
    private int[] _keyBuckets = new int[256];
    private int[] _values = new int[256];
    private int[] _marks = new int[256];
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
        int cells = entries / 4;
        while (cells * 2 > (1 << _hashBits))
        {
            Rehash();
        }
        if (cells > _cellX.Length)
        {
            Array.Resize(ref _cellX, cells);
            Array.Resize(ref _cellZ, cells);
            Array.Resize(ref _cellBucket, cells);
            Array.Resize(ref _cellStart, cells);
            Array.Resize(ref _cellLength, cells);
        }
    }

    public void Begin(float cellSize)
    {
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
        _cellCount = 0;
        _entryCount = 0;
        _oversizedCount = 0;
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_marks);
            _mark = 1;
        }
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
        long cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (cells > MaxCellsPerShape)
        {
            Append(ref _oversized, ref _oversizedCount, slot);
            return;
        }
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
        Span<int> layerStart = _layerStart;
        layerStart.Clear();
        for (int i = 0; i < _entryCount; i++)
        {
            layerStart[_pendingLayer[i] + 1]++;
        }
        for (int l = 1; l < layerStart.Length; l++)
        {
            layerStart[l] += layerStart[l - 1];
        }
        for (int i = 0; i < _entryCount; i++)
        {
            _byLayer[layerStart[_pendingLayer[i]]++] = i;
        }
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

    private int FindOrAddCell(int x, int z, int bucket)
    {
        long key = Key(x, z);
        int mask = (1 << _hashBits) - 1;
        int i = Hash(key, bucket);
        while (_marks[i] == _mark)
        {
            if (_keys[i] == key && _keyBuckets[i] == bucket)
            {
                return _values[i];
            }
            i = (i + 1) & mask;
        }
        int cell = _cellCount++;
        if (cell == _cellX.Length)
        {
            int size = cell * 2;
            Array.Resize(ref _cellX, size);
            Array.Resize(ref _cellZ, size);
            Array.Resize(ref _cellBucket, size);
            Array.Resize(ref _cellStart, size);
            Array.Resize(ref _cellLength, size);
        }
        _cellX[cell] = x;
        _cellZ[cell] = z;
        _cellBucket[cell] = bucket;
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

    private void Rehash()
    {
        _hashBits++;
        int size = 1 << _hashBits;
        _keys = new long[size];
        _keyBuckets = new int[size];
        _values = new int[size];
        _marks = new int[size];
        _mark = 1;
        int mask = size - 1;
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
