using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Finds instances that are bit for bit the same as one already submitted this frame for the same
/// mesh: bees stacked on one formation place with the same rotation and tint draw exactly the same
/// triangles (their wing phase comes from their place), so only the first of them needs drawing.
/// A hash table of indices into the frame's instance buffers, cleared by a generation stamp; it
/// allocates only when the crowd outgrows it.
/// </summary>
internal sealed class DuplicateInstanceFilter
{
    private readonly Matrix4x4[][] _buffers;
    private int[] _mesh;
    private int[] _index;
    private uint[] _hash;
    private int[] _stamp;
    private int _generation = 1;
    private int _used;

    /// <param name="buffers">The instance buffers by mesh; the filter reads the instances kept so far from them.</param>
    /// <param name="capacity">Instances a frame is expected to hold; more only make the table grow.</param>
    public DuplicateInstanceFilter(Matrix4x4[][] buffers, int capacity = 1024)
    {
        _buffers = buffers;
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, capacity * 2));
        _mesh = new int[size];
        _index = new int[size];
        _hash = new uint[size];
        _stamp = new int[size];
    }

    /// <summary>Makes room for <paramref name="instances"/> at once, so the table does not grow step by step while a frame fills it.</summary>
    public void EnsureCapacity(int instances)
    {
        while ((instances + 1) * 2 > _stamp.Length)
        {
            Grow();
        }
    }

    /// <summary>Forgets every instance; call at the start of a frame.</summary>
    public void Clear()
    {
        _used = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
    }

    /// <summary>
    /// True when <paramref name="instance"/> equals, bit for bit, an instance of <paramref name="mesh"/>
    /// recorded earlier this frame; otherwise records it as the one at <paramref name="index"/> of that
    /// mesh's buffer (where the caller is about to store it) and returns false.
    /// </summary>
    public bool IsDuplicate(int mesh, in Matrix4x4 instance, int index)
    {
        if ((_used + 1) * 2 > _stamp.Length)
        {
            Grow();
        }
        uint hash = Hash(mesh, instance);
        int mask = _stamp.Length - 1;
        for (int slot = (int)hash & mask; ; slot = (slot + 1) & mask)
        {
            if (_stamp[slot] != _generation)
            {
                _stamp[slot] = _generation;
                _mesh[slot] = mesh;
                _index[slot] = index;
                _hash[slot] = hash;
                _used++;
                return false;
            }
            if (_hash[slot] == hash && _mesh[slot] == mesh && SameBits(_buffers[mesh][_index[slot]], instance))
            {
                return true;
            }
        }
    }

    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b)
    {
        ReadOnlySpan<byte> x = MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a));
        ReadOnlySpan<byte> y = MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b));
        return x.SequenceEqual(y);
    }

    private static uint Hash(int mesh, in Matrix4x4 m)
    {
        ref Vector128<uint> v = ref Unsafe.As<Matrix4x4, Vector128<uint>>(ref Unsafe.AsRef(in m));
        Vector128<uint> h = v ^ (Unsafe.Add(ref v, 1) * 31u) ^ (Unsafe.Add(ref v, 2) * 961u) ^ (Unsafe.Add(ref v, 3) * 29791u);
        uint k = (h.GetElement(0) * 0x9E3779B1u) ^ (h.GetElement(1) * 0x85EBCA77u) ^ (h.GetElement(2) * 0xC2B2AE3Du) ^ (h.GetElement(3) * 0x27D4EB2Fu) ^ (uint)mesh;
        k ^= k >> 15;
        k *= 0x2C1B3C6Du;
        k ^= k >> 12;
        return k;
    }

    private void Grow()
    {
        int[] mesh = _mesh;
        int[] index = _index;
        uint[] hash = _hash;
        int[] stamp = _stamp;
        int size = stamp.Length * 2;
        _mesh = new int[size];
        _index = new int[size];
        _hash = new uint[size];
        _stamp = new int[size];
        int mask = size - 1;
        for (int i = 0; i < stamp.Length; i++)
        {
            if (stamp[i] != _generation)
            {
                continue;
            }
            int slot = (int)hash[i] & mask;
            while (_stamp[slot] == _generation)
            {
                slot = (slot + 1) & mask;
            }
            _stamp[slot] = _generation;
            _mesh[slot] = mesh[i];
            _index[slot] = index[i];
            _hash[slot] = hash[i];
        }
    }
}
