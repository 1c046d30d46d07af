using System.Runtime.CompilerServices;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Timing;

namespace Swarmline.Engine;

/// <summary>
/// Base of everything that lives on a game object.
/// Lifecycle, in order: <see cref="Awake"/> when the object is first active (for a loaded scene or an
/// instantiated template, every component of it wakes before any starts); <see cref="OnEnable"/>;
/// <see cref="Start"/> before the component's first update; then each frame <see cref="FixedUpdate"/>
/// per physics step with the trigger reports, <see cref="Update"/>, routines and delayed calls, and
/// <see cref="LateUpdate"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// The loop only calls the per-frame and trigger callbacks a component overrides.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool InUpdateLists;

    // Places in the lifecycle's update lists while listed.
    internal int FixedUpdatePlace;
    internal int UpdatePlace;
    internal int LateUpdatePlace;
    internal ComponentCallbacks Callbacks;

    /// <summary>The object this component was added to.</summary>
    /// <exception cref="InvalidOperationException">The component was made with <c>new</c> and never added to an object.</exception>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The engine context this component runs in.</summary>
    public EngineContext Engine => GameObject.Context;

    /// <summary>The object's name: setting it renames the object, and so every component on it.</summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>The object's tag, shared with every component on it.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>Whether the component takes part in the loop; turning it off and on calls <see cref="OnDisable"/> and <see cref="OnEnable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_gameObject is null || Destroyed || !_gameObject.ActiveInHierarchy || !Awoken)
            {
                return;
            }
            if (value)
            {
                Engine.Lifecycle.Enable(this);
            }
            else
            {
                Engine.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>True while the component is enabled, not destroyed, and its object is active in the hierarchy: when its callbacks run.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject is not null && _gameObject.ActiveInHierarchy && !_gameObject.IsDestroyed;

    /// <summary>True from the moment this component or its object is destroyed.</summary>
    public bool IsDestroyed => Destroyed || (_gameObject?.IsDestroyed ?? true);

    /// <summary>True when the object's tag is <paramref name="tag"/> exactly (ordinal compare).</summary>
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, this one included; null when there is none.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first; inactive objects are searched only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls a parameterless method of this component by name after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.DelayedCalls.Schedule(this, methodName, delay);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Engine.DelayedCalls.Schedule(this, action, delay);

    /// <summary>True while a call of <paramref name="methodName"/> scheduled with <see cref="Invoke(string, float)"/> waits.</summary>
    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(routine, this);

    /// <summary>Stops a routine started by <see cref="StartRoutine"/>; a null or finished handle is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Called on the component like StartRoutine, its pair.")]
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Destroys an object at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(GameObject target, float delay = 0f) => Engine.Destroy(target, delay);

    /// <summary>Called once, the first time the object is active, before <see cref="OnEnable"/>.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes active and enabled, after <see cref="Awake"/>.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the component's first <see cref="Update"/>; objects made in a frame start in the next one.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called once per physics step, with <see cref="FrameTime.DeltaTime"/> the fixed step; zero or more times a frame.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Called once a frame while active and enabled; <see cref="FrameTime.DeltaTime"/> is the frame's game time.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called once a frame after every <see cref="Update"/>, routine and delayed call of the frame.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called in the physics step in which a collider of this object starts to overlap <paramref name="other"/>, one of them a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called in each later physics step while the overlap with <paramref name="other"/> lasts.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>Called in the physics step in which the overlap with <paramref name="other"/> ends; not when either side has left the physics world meanwhile.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Called when the component stops being active and enabled, and before <see cref="OnDestroy"/>.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component or its object is destroyed: at the end of that frame, or at once outside a frame; only if it ever woke.</summary>
    protected virtual void OnDestroy()
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        Callbacks = ComponentCallbackCache.Find(GetType());
    }

    /// <summary>Puts the component's own run state back as a fresh one's, for a kept copy of a reusable template about to wake again.</summary>
    internal virtual void ResetRunState()
    {
    }

    /// <summary>Clears what the loop knows of a kept copy's component, so that it wakes, enables and starts as a new one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Revive(bool enabled)
    {
        Awoken = false;
        Started = false;
        StartQueued = false;
        Destroyed = false;
        InUpdateLists = false;
        _enabled = enabled;
        ResetRunState();
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);

    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    /// <inheritdoc/>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
