using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Animation;

/// <summary>
/// Plays the named states of an <see cref="AnimatorController"/> and holds float and trigger
/// parameters. Entering a state calls its behaviours. The animator enters the controller's default
/// state when it starts, unless a state was played before. Normalised time follows game time
/// (scaled, so a paused game holds every pose); the presenter reads it to animate models.
/// </summary>
public sealed class Animator : Component
{
    // A behaviour that plays another state on entry can chain; a loop of them must end somewhere.
    private const int MaxChainedEntries = 8;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _current;
    private AnimatorState? _queued;
    private double _queuedTime;
    private bool _entering;
    private bool _warnedNoController;
    private bool _started;
    private double _baseNormalizedTime;
    private double _baseGameTime;
    private float _speed = 1f;

    /// <summary>The states and parameter defaults; changing it leaves the current state and enters the new default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value)
            {
                return;
            }
            _controller = value;
            _current = null;
            SetDefaults();
            if (_started)
            {
                EnterDefault();
            }
        }
    }

    /// <summary>The state playing now; null before the first state is entered or without a controller.</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>Multiplies how fast states play; 0 holds the pose.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Speed must be zero or positive.");
            }
            Rebase();
            _speed = value;
        }
    }

    /// <summary>Plays of the current state so far: 0 on entry, 1 after one length; a state that does not loop stops at 1.</summary>
    public double NormalizedTime
    {
        get
        {
            if (_current is null)
            {
                return 0;
            }
            double t = _baseNormalizedTime + (Now - _baseGameTime) * _speed / _current.Length;
            return _current.Loop ? t : Math.Min(t, 1.0);
        }
    }

    private double Now => Engine.Time.Time;

    /// <summary>
    /// Enters a state by name. Playing the state that is already playing changes nothing; an unknown
    /// name keeps the current state and is logged once as a warning.
    /// </summary>
    // Optimised at once, as the entry is: a swarm's bees all play a state in one frame (the finish),
    // and wake by the thousand at a restart, too soon for tiered compilation.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Play(string stateName)
    {
        // Names are unique in a controller and the current state is of the current one: a swarm
        // asking each frame for the state it plays is answered without a lookup.
        if (_current is not null && string.Equals(_current.Name, stateName, StringComparison.Ordinal))
        {
            return;
        }
        AnimatorState? state = Find(stateName);
        if (state is null || state == _current)
        {
            return;
        }
        Enter(state, 0);
    }

    /// <summary>Enters a state at <paramref name="normalizedTime"/>, re-entering it when it is already playing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The normalised time is not finite.</exception>
    public void Play(string stateName, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "Normalised time must be a finite number.");
        }
        AnimatorState? state = Find(stateName);
        if (state is not null)
        {
            Enter(state, normalizedTime);
        }
    }

    /// <summary>Sets a float parameter, declared or not.</summary>
    /// <exception cref="ArgumentNullException">The name is null.</exception>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    /// <summary>A float parameter; 0 when it was never set or declared.</summary>
    public float GetFloat(string name) => name is not null && _floats.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Sets a trigger: the current state's transition on it is taken at once; otherwise it waits for a state that has one.</summary>
    public void SetTrigger(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _triggers.Add(name);
        TakeTriggeredTransition();
    }

    /// <summary>True while a set trigger waits for a state with a transition on it.</summary>
    public bool IsTriggerSet(string name) => name is not null && _triggers.Contains(name);

    /// <summary>A kept template copy's animator wakes as a new one given the same controller: no state yet, the controller's parameter defaults, no trigger set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void ResetRunState()
    {
        _current = null;
        _queued = null;
        _queuedTime = 0;
        _entering = false;
        _warnedNoController = false;
        _started = false;
        _baseNormalizedTime = 0;
        _baseGameTime = 0;
        _speed = 1f;
        _triggers.Clear();
        SetDefaults();
    }

    /// <inheritdoc/>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        _started = true;
        if (_current is null)
        {
            EnterDefault();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetDefaults()
    {
        _floats.Clear();
        if (_controller is not null)
        {
            foreach (KeyValuePair<string, float> p in _controller.FloatDefaults)
            {
                _floats[p.Key] = p.Value;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnterDefault()
    {
        AnimatorState? state = _controller?.DefaultState;
        if (state is not null)
        {
            Enter(state, 0);
        }
    }

    private AnimatorState? Find(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (_controller is null)
        {
            if (!_warnedNoController)
            {
                _warnedNoController = true;
                Engine.Log.Warning($"Animator on '{GameObject.Name}' has no controller; cannot play '{stateName}'.");
            }
            return null;
        }
        AnimatorState? state = _controller.GetState(stateName);
        if (state is null && _controller.FirstWarning(stateName))
        {
            Engine.Log.Warning($"Animator controller '{_controller.Name}' has no state '{stateName}' (animator on '{GameObject.Name}'); the current state is kept.");
        }
        return state;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Enter(AnimatorState state, double normalizedTime)
    {
        if (_entering)
        {
            // Played from a behaviour: taken once the current entry has finished its callbacks.
            _queued = state;
            _queuedTime = normalizedTime;
            return;
        }
        _entering = true;
        try
        {
            for (int chain = 0; ; chain++)
            {
                AnimatorState? previous = _current;
                if (previous is not null)
                {
                    var exitInfo = new AnimatorStateInfo(previous, NormalizedTime);
                    // By index: an enumerator over the read-only list would be boxed at every play of every bee.
                    IReadOnlyList<StateBehaviour> exits = previous.Behaviours;
                    for (int i = 0; i < exits.Count; i++)
                    {
                        Call(exits[i], exitInfo, entering: false);
                    }
                }
                _current = state;
                _baseNormalizedTime = normalizedTime;
                _baseGameTime = Now;
                var info = new AnimatorStateInfo(state, normalizedTime);
                IReadOnlyList<StateBehaviour> entries = state.Behaviours;
                for (int i = 0; i < entries.Count; i++)
                {
                    Call(entries[i], info, entering: true);
                }
                string? target = state.FindTransition(_triggers, out string? trigger);
                if (_queued is null && target is not null && _controller?.GetState(target) is { } next)
                {
                    _triggers.Remove(trigger!);
                    _queued = next;
                    _queuedTime = 0;
                }
                if (_queued is null)
                {
                    return;
                }
                if (chain == MaxChainedEntries)
                {
                    Engine.Log.Warning($"Animator on '{GameObject.Name}' kept switching states on entry; stopped in '{state.Name}'.");
                    _queued = null;
                    return;
                }
                state = _queued;
                normalizedTime = _queuedTime;
                _queued = null;
            }
        }
        finally
        {
            _entering = false;
        }
    }

    private void TakeTriggeredTransition()
    {
        if (_current is null || _controller is null)
        {
            return;
        }
        string? target = _current.FindTransition(_triggers, out string? trigger);
        if (target is null)
        {
            return;
        }
        AnimatorState? next = Find(target);
        if (next is null)
        {
            return;
        }
        _triggers.Remove(trigger!);
        Enter(next, 0);
    }

    private void Call(StateBehaviour behaviour, AnimatorStateInfo info, bool entering)
    {
        try
        {
            if (entering)
            {
                behaviour.OnStateEnter(this, info, 0);
            }
            else
            {
                behaviour.OnStateExit(this, info, 0);
            }
        }
        catch (Exception e)
        {
            string phase = entering ? "OnStateEnter" : "OnStateExit";
            Engine.Log.Exception($"{behaviour.GetType().Name}.{phase} of state '{info.Name}' on '{GameObject.Name}' failed", e);
        }
    }

    private void Rebase()
    {
        if (_current is null)
        {
            return;
        }
        _baseNormalizedTime = NormalizedTime;
        _baseGameTime = Now;
    }
}
