using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Threading;
using Swarmline.Engine.Timing;
using Swarmline.Engine.Tracing;
using Swarmline.Engine.Tweening;

namespace Swarmline.Engine;

/// <summary>
/// One engine: clocks, scenes, the frame loop and every platform service. The context made last on
/// an execution flow is its <see cref="Current"/> one, which backs the few static entry points the
/// game needs; tests make a fresh context each and share nothing.
/// Frame order: main-thread callbacks, starts, physics steps at a fixed 0.02 s (fixed updates, then
/// trigger reports), per-frame updates, navigation, routines, delayed calls, tweens, the pointer's
/// presses and releases sent to the UI, late updates, then end-of-frame destruction and scene loads.
/// </summary>
public sealed partial class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> CurrentContext = new();

    private double _physicsAccumulator;
    private long _nextObjectId;
    private int _copyBuilds;

    /// <summary>A fresh engine with empty scenes that becomes <see cref="Current"/>; <paramref name="seed"/> seeds <see cref="Random"/>, so a seed always draws the same numbers.</summary>
    public EngineContext(int seed = 0)
    {
        Time = new FrameTime();
        Random = new EngineRandom(seed);
        Trace = new Trace(Time);
        Log = new Log(Trace);
        Dispatcher = new MainThreadDispatcher(Log.Exception);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Tweens = new TweenRunner(this);
        InitPlatform();
        MakeCurrent();
    }

    /// <summary>The context of this execution flow.</summary>
    public static EngineContext Current =>
        CurrentContext.Value ?? throw new InvalidOperationException("No engine context is current; create one with new EngineContext().");

    /// <summary>The context of this execution flow, or null when none was made or it was disposed.</summary>
    public static EngineContext? CurrentOrNull => CurrentContext.Value;

    /// <summary>The clocks: game time (scaled, stops while paused) and real time.</summary>
    public FrameTime Time { get; }

    /// <summary>The seeded random numbers every game rule draws from.</summary>
    public EngineRandom Random { get; }

    /// <summary>The log; what it writes also goes to <see cref="Trace"/>.</summary>
    public Log Log { get; }

    /// <summary>The run's optional event trace for tests and tools, each line stamped with frame and game time.</summary>
    public Trace Trace { get; }

    /// <summary>Runs callbacks posted from other threads at the start of the next frame, on the thread that made this context current.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>The active and persistent scenes, and scene loads, which happen at the end of a frame.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Routines of components, stepped each frame after the navigation.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Callbacks run after a delay in game time, after the routines each frame.</summary>
    public DelayedCalls DelayedCalls { get; }

    /// <summary>Colliders, bodies and triggers, stepped at a fixed 0.02 s of game time.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Agents and the walkable area, moved each frame after the updates.</summary>
    public NavigationWorld Navigation { get; }

    /// <summary>Tweens, stepped each frame after the delayed calls.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>At most this many physics steps run in one frame; time beyond them is dropped so a stall never spirals.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Kept copies of reusable templates.</summary>
    internal TemplatePool Templates { get; } = new();

    /// <summary>Number of components that take per-frame updates.</summary>
    public int UpdatingComponentCount => Lifecycle.UpdateCount;

    /// <summary>Makes this the <see cref="Current"/> context of this execution flow and the calling thread its main thread, which <see cref="Dispatcher"/> runs callbacks on.</summary>
    public void MakeCurrent()
    {
        CurrentContext.Value = this;
        Dispatcher.MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("Step called from inside a frame.");
        }
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "Frame time must be a finite number of seconds, zero or more.");
        }
        deltaTime = Replay.BeginStep(deltaTime);
        InFrame = true;
        try
        {
            // The frame's stored values reach the disk in one write as it ends.
            using Storage.StoreBatch storeWrites = Store.BeginBatch();
            Time.BeginFrame(deltaTime);
            Dispatcher.Drain();
            Lifecycle.RunStarts();
            RunPhysicsSteps();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Navigation.Update(Time.FrameDeltaTime);
            Routines.Tick();
            DelayedCalls.Tick();
            Tweens.Tick();
            DispatchPointer();
            Lifecycle.RunLateUpdates();
            Lifecycle.FlushDestroys();
            Scenes.ApplyPendingLoad();
        }
        finally
        {
            Time.EndFrame();
            InFrame = false;
            Replay.EndStep();
        }
    }

    /// <summary>Destroys an object and its children: dead at once, torn down at the end of the frame (or after a delay).</summary>
    public void Destroy(GameObject? gameObject, float delay = 0f)
    {
        if (gameObject is null || gameObject.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            DestroyLater(gameObject, delay);
            return;
        }
        Lifecycle.MarkDestroyed(gameObject);
        if (!InFrame)
        {
            Lifecycle.FlushDestroys();
        }
    }

    // Apart, so that the closure is made only for a delayed destroy, not at every call. The id
    // tells the object from a later reuse of it (a kept template copy).
    private void DestroyLater(GameObject gameObject, float delay)
    {
        long id = gameObject.Id;
        DelayedCalls.Schedule(null, () =>
        {
            if (gameObject.Id == id)
            {
                Destroy(gameObject);
            }
        }, delay);
    }

    /// <summary>
    /// Makes room for a crowd of <paramref name="objects"/> objects to die at once, each destroyed in
    /// one frame and each waiting on one delayed call first, so that a crowd cut down in the middle of
    /// play grows no buffer then. A quarter more is reserved, so a crowd that grows a little (a few new
    /// members) does not make the room again. Never shrinks.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void EnsureCrowdCapacity(int objects)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(objects);
        if (objects <= Math.Min(DelayedCalls.Capacity, Lifecycle.DestroyCapacity))
        {
            return;
        }
        int room = (int)Math.Min(Array.MaxLength, objects + (long)objects / 4);
        DelayedCalls.EnsureCapacity(room);
        Lifecycle.EnsureDestroyCapacity(room);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        Lifecycle.MarkDestroyed(component);
        if (!InFrame)
        {
            Lifecycle.FlushDestroys();
        }
    }

    /// <summary>Builds a fresh copy of a template, woken before this returns; a reusable template's kept copy is woken instead, as a new one.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root;
        using (Lifecycle.BeginBuild())
        {
            root = Reuse(template, parent) ?? Build(template, parent);
        }
        return root;
    }

    /// <summary>Builds a fresh copy of a template (or wakes a kept one) at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root;
        using (Lifecycle.BeginBuild())
        {
            root = Reuse(template, parent) ?? Build(template, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        return root;
    }

    /// <summary>
    /// Builds copies of a reusable template ahead of need until <paramref name="count"/> are kept:
    /// they take no object ids, join no scene and wake only when instantiated, as any kept copy. For
    /// the copies a level will make (its swarm, a gate's new bees), built while the level loads
    /// rather than in the frame that needs them.
    /// </summary>
    /// <exception cref="ArgumentNullException">The template is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void Prewarm(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!template.Reusable || _copyBuilds > 0)
        {
            return;
        }
        int missing = count - Templates.Count(template);
        if (missing <= 0)
        {
            return;
        }
        long ids = _nextObjectId;
        int pending = Lifecycle.PendingAwake.Count;
        using (Lifecycle.BeginBuild())
        {
            try
            {
                for (int i = 0; i < missing; i++)
                {
                    GameObject root = Build(template, null);
                    root.Scene.RemoveRoot(root);
                    Lifecycle.PendingAwake.RemoveRange(pending, Lifecycle.PendingAwake.Count - pending);
                    if (root.Copy is null)
                    {
                        break;
                    }
                    root.Copy.MarkDestroyed();
                    Templates.Keep(root.Copy);
                }
            }
            finally
            {
                // Kept copies are numbered when taken; these never were objects of a scene.
                _nextObjectId = ids;
            }
        }
    }

    /// <summary>Copies of <paramref name="template"/> kept for reuse now: destroyed whole or prewarmed, not yet instantiated again.</summary>
    /// <exception cref="ArgumentNullException">The template is null.</exception>
    public int KeptCopies(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Templates.Count(template);
    }

    private GameObject Build(Template template, Transform? parent)
    {
        long firstId = _nextObjectId + 1;
        int firstPending = Lifecycle.PendingAwake.Count;
        var root = new GameObject(this, template.Name);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        if (!template.Reusable || _copyBuilds > 0)
        {
            template.Build(root);
            return root;
        }
        _copyBuilds++;
        try
        {
            template.Build(root);
        }
        finally
        {
            _copyBuilds--;
        }
        root.Copy = TemplateCopy.Record(template, root, firstId, _nextObjectId, CollectionsMarshal.AsSpan(Lifecycle.PendingAwake)[firstPending..]);
        if (root.Copy is not null)
        {
            Templates.Made(template);
        }
        return root;
    }

    // A kept copy, put back as its build left it (again: a stale reference may have touched it
    // meanwhile), numbered and placed as a new copy would be; its components wake with the build's
    // end, in their build order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private GameObject? Reuse(Template template, Transform? parent)
    {
        if (_copyBuilds > 0)
        {
            // Inside another reusable template's build: part of that copy, never a copy of its own.
            return null;
        }
        while (Templates.Take(template) is { } copy)
        {
            GameObject root = copy.Root;
            if (!copy.IsWhole())
            {
                // Reshaped while kept (a stale reference moved one of its objects).
                root.Copy = null;
                Templates.Dropped(template);
                continue;
            }
            copy.Restore();
            root.Transform.ForgetParent();
            Scene scene = Scenes.SceneForNewObjects;
            copy.Revive(this, scene, Lifecycle.PendingAwake);
            // A root first, as a new copy is, then under its parent.
            scene.AddRoot(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
            return root;
        }
        return null;
    }

    /// <summary>
    /// Creates objects as one build: components added inside are woken together when the scope ends.
    /// </summary>
    public IDisposable BeginBuild() => new BuildToken(Lifecycle);

    /// <summary>The first live component of type T in the active or persistent scene, depth first.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectOfType<T>(Scenes.ActiveScene, includeInactive) ?? FindObjectOfType<T>(Scenes.Persistent, includeInactive);

    /// <summary>Adds every live <typeparamref name="T"/> of the active scene, then of the persistent scene, depth first, to <paramref name="results"/> (not cleared first).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (Scene scene in LoadedScenes())
        {
            foreach (GameObject root in scene.RootObjects)
            {
                if (!root.IsDestroyed)
                {
                    root.GetComponentsInChildren(results, includeInactive);
                }
            }
        }
    }

    /// <summary>A live top-level or nested object by name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (Scene scene in LoadedScenes())
        {
            foreach (GameObject root in scene.RootObjects)
            {
                if (root.IsDestroyed)
                {
                    continue;
                }
                if (root.Name == name)
                {
                    return root;
                }
                Transform? t = root.Transform.Find(name);
                if (t is not null && !t.GameObject.IsDestroyed)
                {
                    return t.GameObject;
                }
            }
        }
        return null;
    }

    /// <summary>Saves the store a last time, stops the HTTP service, closes the trace and, when this context is current, leaves none current. Objects are not destroyed.</summary>
    public void Dispose()
    {
        // A write that failed earlier gets its last try.
        Store.Save();
        DisposePlatform();
        Trace.Dispose();
        if (CurrentContext.Value == this)
        {
            CurrentContext.Value = null;
        }
    }

    internal long NextObjectId() => ++_nextObjectId;

    /// <summary>Objects made so far: a replay compares it with its session's to tell when it went out of step.</summary>
    internal long ObjectsMade => _nextObjectId;

    partial void InitPlatform();

    partial void DisposePlatform();

    // By index, not by enumerator, so that the search allocates nothing.
    private static T? FindObjectOfType<T>(Scene scene, bool includeInactive) where T : class
    {
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject root = roots[i];
            if (root.IsDestroyed)
            {
                continue;
            }
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private IEnumerable<Scene> LoadedScenes()
    {
        yield return Scenes.ActiveScene;
        yield return Scenes.Persistent;
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        _physicsAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        // A small tolerance keeps 0.1 s frames at exactly five 0.02 s steps despite rounding.
        while (_physicsAccumulator >= step - 1e-6)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator = 0;
                break;
            }
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                Physics.Step(step);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            _physicsAccumulator -= step;
            steps++;
        }
        PhysicsStepsThisFrame = steps;
    }

    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsThisFrame { get; private set; }

    private sealed class BuildToken : IDisposable
    {
        private Lifecycle? _lifecycle;

        public BuildToken(Lifecycle lifecycle)
        {
            _lifecycle = lifecycle;
            lifecycle.BeginBuild();
        }

        public void Dispose()
        {
            _lifecycle?.EndBuild();
            _lifecycle = null;
        }
    }
}
