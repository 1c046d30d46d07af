using Swarmline.Engine.Logging;

namespace Swarmline.Engine.UI;

/// <summary>
/// The listeners of a UI event. Scene listeners are set up with the scene and stay; run-time
/// listeners are added by code. <see cref="RemoveListener"/> and <see cref="RemoveAllListeners"/>
/// touch run-time listeners only. Scene listeners are called first, each list in the order added;
/// one failing listener is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly Component? _owner;
    private readonly List<Action> _scene = new();
    // Room for one: a button's usual listener, added when its panel first shows, adds nothing then.
    private readonly List<Action> _runtime = new(1);
    private Action[] _snapshot = new Action[4];

    /// <summary>An event without listeners; <paramref name="owner"/> names the component in the log when a listener fails, null for none.</summary>
    public UiEvent(Component? owner = null) => _owner = owner;

    /// <summary>Listeners set up with the scene.</summary>
    public int SceneListenerCount => _scene.Count;

    /// <summary>Listeners added by code and not removed.</summary>
    public int RuntimeListenerCount => _runtime.Count;

    /// <summary>Adds a listener that stays for the event's life; <see cref="RemoveListener"/> and <see cref="RemoveAllListeners"/> leave it.</summary>
    /// <exception cref="ArgumentNullException">The listener is null.</exception>
    public void AddSceneListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _scene.Add(listener);
    }

    /// <summary>Adds a run-time listener, called after the scene listeners; adding it twice calls it twice.</summary>
    /// <exception cref="ArgumentNullException">The listener is null.</exception>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes the last run-time registration of <paramref name="listener"/>; returns false when there is none.</summary>
    public bool RemoveListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        int i = _runtime.LastIndexOf(listener);
        if (i < 0)
        {
            return false;
        }
        _runtime.RemoveAt(i);
        return true;
    }

    /// <summary>Removes every run-time listener; scene listeners stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Calls every listener registered when the call starts.</summary>
    public void Invoke()
    {
        int n = _scene.Count + _runtime.Count;
        if (n == 0)
        {
            return;
        }
        // Listeners may add or remove listeners; the ones called are those present now. A nested
        // invoke gets its own copy.
        Action[] calls = _snapshot;
        _snapshot = Array.Empty<Action>();
        if (calls.Length < n)
        {
            calls = new Action[Math.Max(n, calls.Length * 2)];
        }
        _scene.CopyTo(calls, 0);
        _runtime.CopyTo(calls, _scene.Count);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    calls[i]();
                }
                catch (Exception e) when (LogOf() is not null)
                {
                    string where = _owner is null ? "a UI event" : $"'{_owner.GameObject.Name}'";
                    LogOf()!.Exception($"A listener of {where} failed", e);
                }
            }
        }
        finally
        {
            Array.Clear(calls, 0, n);
            _snapshot = calls;
        }
    }

    private Log? LogOf() => _owner is not null && !_owner.IsDestroyed ? _owner.Engine.Log : EngineContext.CurrentOrNull?.Log;
}
