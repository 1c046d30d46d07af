namespace Swarmline.Engine.Physics;

/// <summary>
/// What changed since the last step, so that a step reads only those slots: colliders that came,
/// went, were marked destroyed, reshaped or retagged, and the transforms whose pose changed, with
/// everything below them. Whatever is not told one by one (a layer, a body coming or going, a
/// parent changing, too many changes) makes the next step read every slot, as before.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Transforms visited below moved or retagged ones before the step reads every slot instead.</summary>
    private const int MaxWalk = 4096;

    private int[] _changedSlots = new int[64];
    private int _changedCount;
    // The step count plus one at which a slot was last listed, so it is listed once.
    private int[] _changedStamp = new int[64];
    private Transform[] _movedRoots = new Transform[64];
    private int _movedRootCount;
    private int _walked;
    private bool _readAll = true;
    private int _changesBodyAddVersion;
    private int _changesHierarchyVersion;

    /// <summary>Read this slot at the next step.</summary>
    internal void SlotChanged(int slot)
    {
        if (_readAll || _changedStamp[slot] == _syncCount + 1)
        {
            return;
        }
        _changedStamp[slot] = _syncCount + 1;
        if (_changedCount > _slotCount / 2)
        {
            // A pass over every slot reads them in order, for less.
            _readAll = true;
            return;
        }
        Append(ref _changedSlots, ref _changedCount, slot);
    }

    /// <summary>The world pose of <paramref name="transform"/> and of everything below it may have changed.</summary>
    internal void PoseChanged(Transform transform)
    {
        if (_readAll || transform.StepReportedAt == _syncCount)
        {
            return;
        }
        transform.StepReportedAt = _syncCount;
        if (transform.ChildCount > 32 || _movedRootCount >= MaxWalk)
        {
            // A crowd's leader: every slot below it is read anyway.
            _readAll = true;
            return;
        }
        if (_movedRootCount == _movedRoots.Length)
        {
            Array.Resize(ref _movedRoots, _movedRootCount * 2);
        }
        _movedRoots[_movedRootCount++] = transform;
    }

    /// <summary>Lists the slots of every collider from <paramref name="transform"/> down.</summary>
    private void CollidersChangedBelow(Transform transform)
    {
        if (_readAll)
        {
            return;
        }
        if (++_walked > MaxWalk)
        {
            _readAll = true;
            return;
        }
        if (transform.Watchers > 0)
        {
            List<Component> list = transform.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Collider { Registered: true } c)
                {
                    SlotChanged(c.Slot);
                }
            }
        }
        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollidersChangedBelow(children[i]);
        }
    }

    /// <summary>Lists the slots below the moved transforms; false when the step must read every slot.</summary>
    private bool CollectChangedSlots()
    {
        if (_changesBodyAddVersion != BodyAddVersion || _changesHierarchyVersion != HierarchyVersion)
        {
            // Any collider may belong to another body now.
            _readAll = true;
        }
        for (int i = 0; i < _movedRootCount && !_readAll; i++)
        {
            CollidersChangedBelow(_movedRoots[i]);
        }
        return !_readAll;
    }

    /// <summary>The step has read what changed: the lists start empty.</summary>
    private void ForgetChanges()
    {
        Array.Clear(_movedRoots, 0, _movedRootCount);
        _movedRootCount = 0;
        _changedCount = 0;
        _walked = 0;
        _readAll = false;
        _changesBodyAddVersion = BodyAddVersion;
        _changesHierarchyVersion = HierarchyVersion;
    }
}
