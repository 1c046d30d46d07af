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
    internal ComponentCallbacks Callbacks;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The engine context this component runs in.</summary>
    public EngineContext Engine => GameObject.Context;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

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

    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject is not null && _gameObject.ActiveInHierarchy && !_gameObject.IsDestroyed;

    /// <summary>True from the moment this component or its object is destroyed.</summary>
    public bool IsDestroyed => Destroyed || (_gameObject?.IsDestroyed ?? true);

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls a parameterless method of this component by name after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.DelayedCalls.Schedule(this, methodName, delay);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Engine.DelayedCalls.Schedule(this, action, delay);

    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    public void CancelInvoke() => Engine.DelayedCalls.Cancel(this, null);

    public void CancelInvoke(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(routine, this);

    /// <summary>Stops a routine started by <see cref="StartRoutine"/>; a null or finished handle is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Called on the component like StartRoutine, its pair.")]
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Destroys an object at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(GameObject target, float delay = 0f) => Engine.Destroy(target, delay);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        Callbacks = ComponentCallbackCache.Find(GetType());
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

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
