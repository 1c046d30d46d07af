using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Swarmline.Engine.Rendering;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Remembers, for each place of the renderer list, which earlier renderer it was an exact copy of
/// in the last frame. Bees stacked on one formation place move in step, so a copy usually stays a
/// copy: that is confirmed from the local poses alone (bit-identical up to a shared ancestor give
/// the same world pose, as the world pose is computed from nothing else), so a stacked bee costs
/// a few compares, not a world pose, a hash and a probe. Anything else (a renderer moved in the
/// list, a copy that left its stack) goes the full way again. Allocates only when the list grows.
/// </summary>
internal sealed class StackedCopies
{
    // Deeper than a bee's model under its bee under the leader is not worth following.
    private const int MaxDepth = 4;
    private const int ChunkSize = 2048;

    private MeshRenderer?[] _renderer = [];
    private MeshRenderer?[] _leader = [];
    private int[] _leaderAt = [];
    private int[] _slot = [];
    private bool[] _inTable = [];
    private bool[] _still = [];
    private int _count;
    private IReadOnlyList<MeshRenderer>? _renderers;
    private readonly Action<int, int> _check;

    public StackedCopies() => _check = Check;

    /// <summary>Fits the memory to a list of <paramref name="count"/> renderers; places past it forget theirs.</summary>
    public void BeginFrame(int count)
    {
        if (_renderer.Length < count)
        {
            int size = Math.Max(count, _renderer.Length * 2);
            Array.Resize(ref _renderer, size);
            Array.Resize(ref _leader, size);
            Array.Resize(ref _leaderAt, size);
            Array.Resize(ref _slot, size);
            Array.Resize(ref _inTable, size);
            Array.Resize(ref _still, size);
        }
        if (count < _count)
        {
            // Dead renderers are not kept alive by the memory.
            Array.Clear(_renderer, count, _count - count);
            Array.Clear(_leader, count, _count - count);
        }
        _count = count;
    }

    /// <summary>
    /// Checks every place against last frame's memory, spread over <paramref name="work"/>'s threads:
    /// it only reads the engine, and stacked bees are most of what the collection reads.
    /// </summary>
    public void CheckAll(IReadOnlyList<MeshRenderer> renderers, ChunkedWork work)
    {
        _renderers = renderers;
        work.Run(renderers.Count, ChunkSize, _check);
        _renderers = null;
    }

    /// <summary>
    /// True when the renderer at <paramref name="index"/> is still an exact copy of the earlier one it
    /// copied last frame (as <see cref="CheckAll"/> found), whose pose is known this frame;
    /// <paramref name="slot"/> is then its mesh's slot.
    /// </summary>
    public bool IsStillCopy(int index, out int slot)
    {
        slot = -1;
        if (!_still[index])
        {
            return false;
        }
        int at = _leaderAt[index];
        if (!_inTable[at])
        {
            return false;
        }
        slot = _slot[at];
        _slot[index] = slot;
        _inTable[index] = true;
        return true;
    }

    private void Check(int start, int end)
    {
        IReadOnlyList<MeshRenderer> renderers = _renderers!;
        for (int i = start; i < end; i++)
        {
            _still[i] = false;
            MeshRenderer renderer = renderers[i];
            if (!ReferenceEquals(_renderer[i], renderer))
            {
                continue;
            }
            int at = _leaderAt[i];
            if (at < 0 || at >= i)
            {
                continue;
            }
            MeshRenderer leader = renderers[at];
            _still[i] = ReferenceEquals(leader, _leader[i]) && SameLook(renderer, leader) && SamePose(renderer.Transform, leader.Transform);
        }
    }

    /// <summary>
    /// The renderer at <paramref name="index"/> went the full way, with its mesh's
    /// <paramref name="slot"/>; <paramref name="copyOf"/> is the earlier place whose pose it equals,
    /// or -1; <paramref name="inTable"/> whether its pose takes part in the search for copies
    /// (opaque: drawn, or a copy), so that later copies of it can skip that search.
    /// </summary>
    public void Record(int index, MeshRenderer renderer, IReadOnlyList<MeshRenderer> renderers, int slot, int copyOf, bool inTable)
    {
        _renderer[index] = renderer;
        _slot[index] = slot;
        _inTable[index] = inTable;
        _leaderAt[index] = copyOf;
        _leader[index] = copyOf >= 0 ? renderers[copyOf] : null;
    }

    private static bool SameLook(MeshRenderer a, MeshRenderer b) =>
        a.Mesh.Id == b.Mesh.Id && a.CastsShadow == b.CastsShadow && SameBits(a.Tint, b.Tint);

    // Equal local poses all the way up to one ancestor (or to the top) give bit-identical world poses.
    private static bool SamePose(Transform a, Transform b)
    {
        for (int depth = 0; depth < MaxDepth; depth++)
        {
            if (!MathUtil.SameBits(a.LocalPosition, b.LocalPosition) || !MathUtil.SameBits(a.LocalRotation, b.LocalRotation) || !MathUtil.SameBits(a.LocalScale, b.LocalScale))
            {
                return false;
            }
            Transform? pa = a.Parent;
            Transform? pb = b.Parent;
            if (ReferenceEquals(pa, pb))
            {
                return true;
            }
            if (pa is null || pb is null)
            {
                return false;
            }
            a = pa;
            b = pb;
        }
        return false;
    }

    private static bool SameBits(Color a, Color b) =>
        Unsafe.BitCast<Color, Vector128<uint>>(a) == Unsafe.BitCast<Color, Vector128<uint>>(b);
}
