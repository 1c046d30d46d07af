using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Swarmline.Engine.Scenes;

namespace Swarmline.Engine;

/// <summary>
/// Wakes, enables, starts, calls and destroys the components of one context. Components created
/// while a scene or template is built are woken together when the build ends, so every one of them
/// has woken before any starts.
/// </summary>
internal sealed class Lifecycle
{
    private const int MaxStartPasses = 16;

    // Takes a torn-down component's place in the update lists, so that no list holds a component
    // that may wake again as a kept template copy: the loops skip it, compaction drops it.
    // One per context, made with it: a static one is made at its first use, the first teardown in play.
    private readonly Component _tombstone = new TombstoneComponent();

    private readonly EngineContext _context;
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<GameObject> _pendingObjectDestroys = new();
    private readonly List<Component> _pendingComponentDestroys = new();
    private readonly List<GameObject> _destroyScratch = new();
    private int _batchDepth;
    private bool _listsNeedCompaction;

    // Made with the context: a lambda's cached delegate would be made at the first compaction, in play.
    private readonly Predicate<Component> _isDestroyed = static c => c.IsDestroyed;

    // Torn-down entries still in each update list: skipped by the loops, taken out in one stable
    // pass once they are a quarter of the list, so a crowd dying a few a frame costs no scan a frame.
    private int _deadFixedUpdates;
    private int _deadUpdates;
    private int _deadLateUpdates;

    public Lifecycle(EngineContext context) => _context = context;

    /// <summary>The context's count of pose changes, shared by its transforms.</summary>
    public PoseClock Poses { get; } = new();

    public bool Building => _batchDepth > 0;

    public int UpdateCount => _updates.Count - _deadUpdates;

    /// <summary>Components waiting to wake at the end of the current build, oldest first.</summary>
    public List<Component> PendingAwake => _pendingAwake;

    public BuildScope BeginBuild()
    {
        _batchDepth++;
        return new BuildScope(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EndBuild()
    {
        if (_batchDepth == 0)
        {
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        }
        if (--_batchDepth > 0)
        {
            return;
        }
        // Index loop: an Awake may add components, which join the same pass.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            Component c = _pendingAwake[i];
            if (!c.Awoken && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                c.Awoken = true;
                Call(c, Phase.Awake);
            }
        }
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            Component c = _pendingAwake[i];
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                Call(c, Phase.OnEnable);
                QueueStart(c);
            }
        }
        _pendingAwake.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ComponentAdded(Component c)
    {
        if (Building)
        {
            _pendingAwake.Add(c);
        }
        else if (c.GameObject.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    public void Enable(Component c)
    {
        Call(c, Phase.OnEnable);
        QueueStart(c);
    }

    public void Disable(Component c) => Call(c, Phase.OnDisable);

    public void ObjectActivated(GameObject go)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.Destroyed)
            {
                continue;
            }
            if (!c.Awoken)
            {
                if (!Building)
                {
                    Wake(c);
                }
            }
            else if (c.Enabled)
            {
                Enable(c);
            }
        }
    }

    public void ObjectDeactivated(GameObject go)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.Awoken && c.Enabled && !c.Destroyed)
            {
                Disable(c);
            }
            _context.Routines.StopAll(c);
        }
    }

    public void RunStarts()
    {
        for (int pass = 0; pass < MaxStartPasses && _startQueue.Count > 0; pass++)
        {
            int count = _startQueue.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = _startQueue[i];
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                c.Started = true;
                Register(c);
                Call(c, Phase.Start);
            }
            _startQueue.RemoveRange(0, count);
        }
    }

    public void RunFixedUpdates()
    {
        List<Component> list = _fixedUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.CallFixedUpdate();
                }
                catch (Exception e)
                {
                    Report(c, Phase.FixedUpdate, e);
                }
            }
        }
    }

    public void RunUpdates()
    {
        List<Component> list = _updates;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.CallUpdate();
                }
                catch (Exception e)
                {
                    Report(c, Phase.Update, e);
                }
            }
        }
    }

    public void RunLateUpdates()
    {
        List<Component> list = _lateUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.CallLateUpdate();
                }
                catch (Exception e)
                {
                    Report(c, Phase.LateUpdate, e);
                }
            }
        }
    }

    /// <summary>Marks an object and its descendants destroyed now; they are torn down at the end of the frame.</summary>
    public void MarkDestroyed(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        MarkSubtree(go);
        _pendingObjectDestroys.Add(go);
    }

    public void MarkDestroyed(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }
        c.Destroyed = true;
        _pendingComponentDestroys.Add(c);
        if (c is Physics.Collider { Registered: true } collider)
        {
            _context.Physics.SlotChanged(collider.Slot);
        }
        else if (c is Physics.Rigidbody)
        {
            _context.Physics.BodyDestroyed();
        }
    }

    /// <summary>Objects that can be destroyed in one frame before a list grows.</summary>
    public int DestroyCapacity => Math.Min(_pendingObjectDestroys.Capacity, _destroyScratch.Capacity);

    /// <summary>Room for <paramref name="objects"/> objects destroyed in one frame without growing a list.</summary>
    public void EnsureDestroyCapacity(int objects)
    {
        if (_pendingObjectDestroys.Capacity < objects)
        {
            _pendingObjectDestroys.Capacity = objects;
        }
        if (_destroyScratch.Capacity < objects)
        {
            _destroyScratch.Capacity = objects;
        }
    }

    /// <summary>Tears down everything destroyed this frame.</summary>
    public void FlushDestroys()
    {
        // Teardown callbacks may destroy more; keep going until nothing is left.
        while (_pendingObjectDestroys.Count > 0 || _pendingComponentDestroys.Count > 0)
        {
            for (int i = 0; i < _pendingComponentDestroys.Count; i++)
            {
                Component c = _pendingComponentDestroys[i];
                TearDown(c, wasActive: c.GameObject.ActiveInHierarchy);
                c.GameObject.ComponentList.Remove(c);
            }
            _pendingComponentDestroys.Clear();

            _destroyScratch.Clear();
            _destroyScratch.AddRange(_pendingObjectDestroys);
            _pendingObjectDestroys.Clear();
            foreach (GameObject go in _destroyScratch)
            {
                TearDownSubtree(go);
                Transform? parent = go.Transform.Parent;
                if (parent is not null)
                {
                    parent.RemoveChildForDestroy(go.Transform);
                    if (go.Copy is { Kept: true })
                    {
                        go.Transform.ForgetParent();
                    }
                }
                else
                {
                    go.Scene.RemoveRoot(go);
                }
            }
            _destroyScratch.Clear();
        }
        if (_listsNeedCompaction)
        {
            Compact(_fixedUpdates, ref _deadFixedUpdates, ComponentCallbacks.FixedUpdate);
            Compact(_updates, ref _deadUpdates, ComponentCallbacks.Update);
            Compact(_lateUpdates, ref _deadLateUpdates, ComponentCallbacks.LateUpdate);
            if (_startQueue.Count > 0)
            {
                _startQueue.RemoveAll(_isDestroyed);
            }
            _listsNeedCompaction = false;
        }
    }

    // One stable pass; each survivor learns its new place.
    private static void Compact(List<Component> list, ref int dead, ComponentCallbacks which)
    {
        if (dead == 0 || dead * 4 < list.Count)
        {
            return;
        }
        Span<Component> items = CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < items.Length; i++)
        {
            Component c = items[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            switch (which)
            {
                case ComponentCallbacks.FixedUpdate:
                    c.FixedUpdatePlace = kept;
                    break;
                case ComponentCallbacks.Update:
                    c.UpdatePlace = kept;
                    break;
                default:
                    c.LateUpdatePlace = kept;
                    break;
            }
            items[kept++] = c;
        }
        list.RemoveRange(kept, items.Length - kept);
        dead = 0;
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        Call(c, Phase.Awake);
        if (c.IsActiveAndEnabled)
        {
            Call(c, Phase.OnEnable);
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Register(Component c)
    {
        if (c.InUpdateLists)
        {
            return;
        }
        c.InUpdateLists = true;
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0)
        {
            c.FixedUpdatePlace = _fixedUpdates.Count;
            _fixedUpdates.Add(c);
        }
        if ((c.Callbacks & ComponentCallbacks.Update) != 0)
        {
            c.UpdatePlace = _updates.Count;
            _updates.Add(c);
        }
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0)
        {
            c.LateUpdatePlace = _lateUpdates.Count;
            _lateUpdates.Add(c);
        }
    }

    private void Unlist(Component c)
    {
        c.InUpdateLists = false;
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0)
        {
            _fixedUpdates[c.FixedUpdatePlace] = _tombstone;
        }
        if ((c.Callbacks & ComponentCallbacks.Update) != 0)
        {
            _updates[c.UpdatePlace] = _tombstone;
        }
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0)
        {
            _lateUpdates[c.LateUpdatePlace] = _tombstone;
        }
    }

    private void CountDead(ComponentCallbacks callbacks)
    {
        if ((callbacks & ComponentCallbacks.FixedUpdate) != 0)
        {
            _deadFixedUpdates++;
        }
        if ((callbacks & ComponentCallbacks.Update) != 0)
        {
            _deadUpdates++;
        }
        if ((callbacks & ComponentCallbacks.LateUpdate) != 0)
        {
            _deadLateUpdates++;
        }
    }

    private static void MarkSubtree(GameObject go)
    {
        go.IsDestroyed = true;
        if (go.Transform.Watchers > 0)
        {
            // Its colliders leave at the next step.
            List<Component> list = go.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Physics.Collider { Registered: true } c)
                {
                    go.Context.Physics.SlotChanged(c.Slot);
                }
            }
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkSubtree(children[i].GameObject);
        }
    }

    private void TearDownSubtree(GameObject go)
    {
        bool wasActive = go.ActiveInHierarchy;
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.Destroyed)
            {
                c.Destroyed = true;
                TearDown(c, wasActive);
            }
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            TearDownSubtree(children[i].GameObject);
        }
        if (go.Copy is not null)
        {
            Keep(go);
        }
    }

    // A reusable template's copy destroyed as it was built waits for the next instantiation,
    // holding nothing of the scene it died in: a parent that died with it is forgotten now, a
    // living one once the destroy has taken the copy out of its children.
    private void Keep(GameObject root)
    {
        TemplateCopy copy = root.Copy!;
        if (copy.Kept)
        {
            // Destroyed itself and with an ancestor in the same frame: torn down twice, kept once.
            return;
        }
        bool renewed = false;
        if (copy.IsWhole())
        {
            copy.Release();
            try
            {
                renewed = copy.Template.Renew!(root);
            }
            catch (Exception e)
            {
                _context.Log.Exception($"Renewing a copy of '{copy.Template.Name}' failed; it is not kept", e);
            }
        }
        if (!renewed)
        {
            root.Copy = null;
            _context.Templates.Dropped(copy.Template);
            return;
        }
        if (root.Transform.Parent is { GameObject.IsDestroyed: true })
        {
            root.Transform.ForgetParent();
        }
        _context.Templates.Keep(copy);
    }

    private void TearDown(Component c, bool wasActive)
    {
        _listsNeedCompaction = true;
        if (c.InUpdateLists)
        {
            CountDead(c.Callbacks);
            Unlist(c);
        }
        _context.Routines.StopAll(c);
        _context.DelayedCalls.Cancel(c, null);
        if (!c.Awoken)
        {
            return;
        }
        if (wasActive && c.Enabled)
        {
            Call(c, Phase.OnDisable);
        }
        Call(c, Phase.OnDestroy);
    }

    private void Call(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake:
                    c.CallAwake();
                    break;
                case Phase.OnEnable:
                    c.CallOnEnable();
                    break;
                case Phase.Start:
                    c.CallStart();
                    break;
                case Phase.OnDisable:
                    c.CallOnDisable();
                    break;
                case Phase.OnDestroy:
                    c.CallOnDestroy();
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(phase));
            }
        }
        catch (Exception e)
        {
            Report(c, phase, e);
        }
    }

    internal void Report(Component c, Phase phase, Exception e) =>
        _context.Log.Exception($"{c.GetType().Name}.{phase} on '{c.GameObject.Name}' failed", e);

    internal enum Phase
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        OnDisable,
        OnDestroy,
    }

    private sealed class TombstoneComponent : Component
    {
        public TombstoneComponent() => Destroyed = true;
    }

    /// <summary>Ends a build when disposed.</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly Lifecycle _owner;

        public BuildScope(Lifecycle owner) => _owner = owner;

        public void Dispose() => _owner.EndBuild();
    }
}
