using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Finds instances whose pose is bit for bit the same as one already submitted this frame: bees
/// stacked on one formation place with the same rotation and tint draw exactly the same triangles
/// (their wing phase comes from their place), so only the first of them needs drawing. It looks at
/// the pose before a matrix is built, so a copy costs a hash and a compare. A hash table of poses,
/// cleared by a generation stamp; it allocates only when the crowd outgrows it.
/// </summary>
internal sealed class DuplicateInstanceFilter
{
    // The poses in the order they were recorded; the table only holds their hashes and indices, so
    // a probe touches 12 bytes and a crowd's table stays small enough for the cache.
    private InstancePose[] _poses;
    private int[] _owners;
    private Slot[] _slots;
    private int _generation = 1;
    private int _used;

    /// <param name="capacity">Instances a frame is expected to hold; more only make the table grow.</param>
    public DuplicateInstanceFilter(int capacity = 1024)
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, capacity * 2));
        _slots = new Slot[size];
        _poses = new InstancePose[size / 2];
        _owners = new int[size / 2];
    }

    /// <summary>Makes room for <paramref name="instances"/> at once, so the table does not grow step by step while a frame fills it.</summary>
    public void EnsureCapacity(int instances)
    {
        while ((instances + 1) * 2 > _slots.Length)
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
            Array.Clear(_slots);
            _generation = 1;
        }
    }

    /// <summary>
    /// The owner given with a pose recorded earlier this frame that equals <paramref name="pose"/> bit
    /// for bit; otherwise records it with <paramref name="owner"/> and returns -1.
    /// </summary>
    public int Record(in InstancePose pose, int owner)
    {
        if ((_used + 1) * 2 > _slots.Length)
        {
            Grow();
        }
        uint hash = Hash(pose);
        int mask = _slots.Length - 1;
        for (int i = (int)hash & mask; ; i = (i + 1) & mask)
        {
            ref Slot slot = ref _slots[i];
            if (slot.Stamp != _generation)
            {
                slot.Stamp = _generation;
                slot.Hash = hash;
                slot.Index = _used;
                _owners[_used] = owner;
                _poses[_used++] = pose;
                return -1;
            }
            if (slot.Hash == hash && SameBits(_poses[slot.Index], pose))
            {
                return _owners[slot.Index];
            }
        }
    }

    private static bool SameBits(in InstancePose a, in InstancePose b)
    {
        ref Vector128<uint> x = ref Unsafe.As<InstancePose, Vector128<uint>>(ref Unsafe.AsRef(in a));
        ref Vector128<uint> y = ref Unsafe.As<InstancePose, Vector128<uint>>(ref Unsafe.AsRef(in b));
        Vector128<uint> d = (x ^ y) | (Unsafe.Add(ref x, 1) ^ Unsafe.Add(ref y, 1)) | (Unsafe.Add(ref x, 2) ^ Unsafe.Add(ref y, 2)) | (Unsafe.Add(ref x, 3) ^ Unsafe.Add(ref y, 3));
        return d == Vector128<uint>.Zero;
    }

    private static uint Hash(in InstancePose pose)
    {
        ref Vector128<uint> v = ref Unsafe.As<InstancePose, Vector128<uint>>(ref Unsafe.AsRef(in pose));
        Vector128<uint> h = v ^ (Unsafe.Add(ref v, 1) * 31u) ^ (Unsafe.Add(ref v, 2) * 961u) ^ (Unsafe.Add(ref v, 3) * 29791u);
        uint k = (h.GetElement(0) * 0x9E3779B1u) ^ (h.GetElement(1) * 0x85EBCA77u) ^ (h.GetElement(2) * 0xC2B2AE3Du) ^ (h.GetElement(3) * 0x27D4EB2Fu);
        k ^= k >> 15;
        k *= 0x2C1B3C6Du;
        k ^= k >> 12;
        return k;
    }

    private void Grow()
    {
        Slot[] old = _slots;
        int size = old.Length * 2;
        _slots = new Slot[size];
        Array.Resize(ref _poses, size / 2);
        Array.Resize(ref _owners, size / 2);
        int mask = size - 1;
        for (int i = 0; i < old.Length; i++)
        {
            if (old[i].Stamp != _generation)
            {
                continue;
            }
            int j = (int)old[i].Hash & mask;
            while (_slots[j].Stamp == _generation)
            {
                j = (j + 1) & mask;
            }
            _slots[j] = old[i];
        }
    }

    private struct Slot
    {
        public uint Hash;
        public int Index;
        public int Stamp;
    }
}
