/*
 * Turns overlaps between trigger colliders into enter, stay and exit callbacks, once per physics
 * step. Step first syncs poses and the grid, then FindPairs collects candidates by cell plus
 * oversized shapes, TryPair filters them and records the survivors under a sortable key, and
 * Report merges that list with the last step's to tell new, lasting and ended overlaps apart. The
 * order matters: FindPairs reads what Sync wrote, and Report needs both lists sorted. Report ends
 * by turning the current list into the previous one.
 */
using System.Numerics;

namespace Swarmline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Parallel to _curPairs: same length, same index, and only the first _curCount entries count.
    /// Resize or sort the two together.
    /// </summary>
    private long[] _curKeys = new long[64];
    private TriggerPair[] _curPairs = new TriggerPair[64];
    private int _curCount;
    /// <summary>
    /// Last step's pairs in ascending key order. Between steps _prevCount is also what PairCount
    /// returns.
    /// </summary>
    private long[] _prevKeys = new long[64];
    private TriggerPair[] _prevPairs = new TriggerPair[64];
    private int _prevCount;

    /// <summary>Room for <paramref name="pairs"/> pairs in this step's list and the last one's.</summary>
    private void ReservePairs(int pairs)
    {
        if (pairs > _curKeys.Length)
        {
            Array.Resize(ref _curKeys, pairs);
            Array.Resize(ref _curPairs, pairs);
        }
        if (pairs > _prevKeys.Length)
        {
            Array.Resize(ref _prevKeys, pairs);
            Array.Resize(ref _prevPairs, pairs);
        }
    }

    /// <summary>One physics step: rebuild the grid, find the overlapping pairs, report enters, stays and exits.</summary>
    internal void Step(float fixedDeltaTime)
    {
        _ = fixedDeltaTime;
        Sync();
        FindPairs();
        Report();
    }

    private void FindPairs()
    {
        _curCount = 0;
        int cells = _grid.CellCount;
        for (int cell = 0; cell < cells; cell++)
        {
            // The cell's coordinates go along to TryPair, which uses them to drop repeats of a
            // pair found in several cells.
            ReadOnlySpan<int> run = _grid.CellEntries(cell, out ReadOnlySpan<byte> layers, out int cx, out int cz);
            if (run.Length < 2)
            {
                continue;
            }
            // A cell's entries go by layer: pairs of blocks whose layers never pair are passed over
            // whole, so a crowd of one self-ignoring layer costs its length, not its square.
            for (int i0 = 0; i0 < run.Length;)
            {
                int la = layers[i0];
                int i1 = BlockEnd(layers, i0);
                uint mask = _layerCollisions[la];
                // Starts at the block itself, since earlier blocks have already met this one.
                // Testing one direction is enough because IgnoreLayerCollision writes both layers'
                // masks.
                for (int j0 = i0; j0 < run.Length;)
                {
                    int lb = layers[j0];
                    int j1 = BlockEnd(layers, j0);
                    // With layer 8 set to ignore itself, a block of 500 entries skips 500 * 499 /
                    // 2 = 124,750 TryPair calls here.
                    if ((mask & (1u << lb)) != 0)
                    {
                        for (int i = i0; i < i1; i++)
                        {
                            int a = run[i];
                            // Within one block j starts after i, so entries 0, 1, 2 give (0,1),
                            // (0,2), (1,2) and no shape meets itself.
                            for (int j = j0 == i0 ? i + 1 : j0; j < j1; j++)
                            {
                                TryPair(a, run[j], cx, cz, checkCell: true);
                            }
                        }
                    }
                    j0 = j1;
                }
                i0 = i1;
            }
        }
        // Oversized shapes meet every other shape, each pair once.
        ReadOnlySpan<int> big = _grid.Oversized;
        for (int i = 0; i < big.Length; i++)
        {
            int o = big[i];
            for (int slot = 0; slot < _slotCount; slot++)
            {
                // Two oversized shapes would meet twice, once from each side, so only the lower
                // slot takes the pair: of slots 4 and 9, 4 tests 9 and 9 skips 4.
                if (slot != o && _data[slot].Live && (!IsOversized(slot, big) || slot > o))
                {
                    TryPair(o, slot, 0, 0, checkCell: false);
                }
            }
        }
        // Pairs were found in cell order; Report's merge and the promised id order both need
        // ascending keys. Keys don't repeat within a step, so the unstable sort is harmless.
        Array.Sort(_curKeys, _curPairs, 0, _curCount);
    }

    /// <summary>The end of the block of equal layers that starts at <paramref name="start"/>.</summary>
    private static int BlockEnd(ReadOnlySpan<byte> layers, int start)
    {
        byte layer = layers[start];
        int end = start + 1;
        while (end < layers.Length && layers[end] == layer)
        {
            end++;
        }
        return end;
    }

    private static bool IsOversized(int slot, ReadOnlySpan<int> big)
    {
        for (int i = 0; i < big.Length; i++)
        {
            if (big[i] == slot)
            {
                return true;
            }
        }
        return false;
    }

    private void TryPair(int a, int b, int cx, int cz, bool checkCell)
    {
        ref SlotData da = ref _data[a];
        ref SlotData db = ref _data[b];
        if (!da.IsTrigger && !db.IsTrigger)
        {
            return;
        }
        // Skips the pair when neither side has a body, or both have the same one. One body against
        // none goes on.
        if (da.Rigidbody is null ? db.Rigidbody is null : da.Rigidbody == db.Rigidbody)
        {
            return;
        }
        // The cell loop has filtered by layer already, but the oversized loop has not.
        if ((_layerCollisions[da.Layer] & (1u << db.Layer)) == 0)
        {
            return;
        }
        ColliderShape sa = da.Shape, sb = db.Shape;
        var lo = Vector3.Max(sa.Min, sb.Min);
        var hi = Vector3.Min(sa.Max, sb.Max);
        // Strict comparison: boxes that only touch go on to the exact test.
        if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z)
        {
            return;
        }
        // Two shapes that share several cells are paired only in the cell holding the low corner of their common box.
        if (checkCell && (_grid.Cell(lo.X) != cx || _grid.Cell(lo.Z) != cz))
        {
            return;
        }
        // The exact shape test comes last, so a pair sharing several cells pays for it once.
        if (!ColliderShape.Overlap(sa, sb))
        {
            return;
        }
        // The lower id becomes A, so a pair gets the same key whichever slot came first.
        if (da.Id > db.Id)
        {
            (a, b) = (b, a);
        }
        // Pairs keep the colliders, not slots: a callback can free a slot, and another collider
        // may take it later.
        Collider ca = _slots[a]!, cb = _slots[b]!;
        if (_curCount == _curKeys.Length)
        {
            Array.Resize(ref _curKeys, _curCount * 2);
            Array.Resize(ref _curPairs, _curCount * 2);
        }
        // A's id fills the high half, so keys sort by A, then B: ids 3 and 7 give 3 * 2^32 + 7 =
        // 12,884,901,895.
        _curKeys[_curCount] = ((long)ca.Id << 32) | (uint)cb.Id;
        _curPairs[_curCount] = new TriggerPair
        {
            A = ca,
            B = cb,
            BodyA = _data[a].Rigidbody,
            BodyB = _data[b].Rigidbody,
            GenerationA = ca.Generation,
            GenerationB = cb.Generation,
        };
        _curCount++;
    }

    /// <summary>Walks last step's pairs and this step's together in key order.</summary>
    private void Report()
    {
        // Previous keys 10, 20 against current 20, 30 give exit for 10, stay for 20, enter for 30.
        int i = 0, j = 0;
        while (i < _prevCount || j < _curCount)
        {
            // An exhausted list reads as the largest long, which no pair of positive int ids
            // reaches, so the other list drains.
            long pk = i < _prevCount ? _prevKeys[i] : long.MaxValue;
            long ck = j < _curCount ? _curKeys[j] : long.MaxValue;
            if (pk < ck)
            {
                // Over: an exit, unless a side has left the world meanwhile (then nothing at all).
                ref TriggerPair p = ref _prevPairs[i++];
                if (p.Valid)
                {
                    Send(ref p, ComponentCallbacks.TriggerExit);
                }
            }
            else if (ck < pk)
            {
                Send(ref _curPairs[j++], ComponentCallbacks.TriggerEnter);
            }
            else
            {
                ref TriggerPair p = ref _prevPairs[i++];
                ref TriggerPair c = ref _curPairs[j++];
                // A collider keeps its id when enabled again but its generation has risen, so an
                // equal key alone doesn't prove the overlap lasted.
                bool same = p.GenerationA == c.GenerationA && p.GenerationB == c.GenerationB;
                Send(ref c, same ? ComponentCallbacks.TriggerStay : ComponentCallbacks.TriggerEnter);
            }
        }
        // This step's pairs whose colliders are still in become the next step's past.
        Array.Clear(_prevPairs, 0, _prevCount);
        _prevCount = 0;
        if (_prevKeys.Length < _curCount)
        {
            Array.Resize(ref _prevKeys, _curKeys.Length);
            Array.Resize(ref _prevPairs, _curPairs.Length);
        }
        for (int k = 0; k < _curCount; k++)
        {
            // Filtering keeps the order, so the new previous list needs no sort.
            if (_curPairs[k].Valid)
            {
                _prevKeys[_prevCount] = _curKeys[k];
                _prevPairs[_prevCount++] = _curPairs[k];
            }
        }
        Array.Clear(_curPairs, 0, _curCount);
        _curCount = 0;
    }

    private void Send(ref TriggerPair pair, ComponentCallbacks kind)
    {
        if (!pair.Valid)
        {
            return;
        }
        GameObject a = pair.A.GameObject;
        GameObject b = pair.B.GameObject;
        // Each side hears of the other's collider. A body on the collider's own object is skipped
        // below, or its components would be called twice.
        SendTo(a, ref pair, kind, pair.B);
        if (pair.BodyA is not null && pair.BodyA.GameObject != a)
        {
            SendTo(pair.BodyA.GameObject, ref pair, kind, pair.B);
        }
        SendTo(b, ref pair, kind, pair.A);
        if (pair.BodyB is not null && pair.BodyB.GameObject != b)
        {
            SendTo(pair.BodyB.GameObject, ref pair, kind, pair.A);
        }
    }

    private void SendTo(GameObject target, ref TriggerPair pair, ComponentCallbacks kind, Collider other)
    {
        List<Component> list = target.ComponentList;
        // Indexed with Count read afresh, because a callback may add or remove components, which
        // would make a foreach throw.
        for (int i = 0; i < list.Count; i++)
        {
            Component comp = list[i];
            if ((comp.Callbacks & kind) == 0 || !comp.IsActiveAndEnabled)
            {
                continue;
            }
            // An earlier callback may have switched either collider off.
            if (!pair.Valid)
            {
                return;
            }
            // A callback that throws is logged, and the remaining components and pairs still get
            // their reports.
            try
            {
                switch (kind)
                {
                    case ComponentCallbacks.TriggerEnter:
                        comp.CallTriggerEnter(other);
                        break;
                    case ComponentCallbacks.TriggerStay:
                        comp.CallTriggerStay(other);
                        break;
                    default:
                        comp.CallTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                _context.Log.Exception($"{comp.GetType().Name}.{CallbackName(kind)} on '{target.Name}' failed", e);
            }
        }
    }

    private static string CallbackName(ComponentCallbacks kind) => kind switch
    {
        ComponentCallbacks.TriggerEnter => "OnTriggerEnter",
        ComponentCallbacks.TriggerStay => "OnTriggerStay",
        _ => "OnTriggerExit",
    };
}
