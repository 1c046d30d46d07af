/*
 * Awake hooks three private handlers to the engine's application notifications, and OnDestroy
 * disposes those subscriptions. Each handler reads its event's delegate field once and passes that
 * snapshot to Raise, which calls the listeners one at a time. The event accessors replace the same
 * fields through Swap without a lock. Delegates are immutable, so a listener added or removed
 * during a raise only affects the next one.
 */
using Swarmline.Engine;

namespace Pebblewick.Modules.CoreModule;

/// <summary>
/// Turns the engine's focus, pause and quit notifications into the three <see cref="ILifecycle"/>
/// events, from the moment the component wakes until it is destroyed. Listeners may be added and
/// removed from any thread.
/// </summary>
public sealed class Lifecycle : Component, ILifecycle
{
    private Action<bool>? _onApplicationFocus;
    private Action<bool>? _onApplicationPause;
    private Action? _onApplicationQuit;
    private IDisposable? _focusSubscription;
    private IDisposable? _pauseSubscription;
    private IDisposable? _quitSubscription;

    public event Action<bool> onApplicationFocus
    {
        add => Add(ref _onApplicationFocus, value);
        remove => Remove(ref _onApplicationFocus, value);
    }

    public event Action<bool> onApplicationPause
    {
        add => Add(ref _onApplicationPause, value);
        remove => Remove(ref _onApplicationPause, value);
    }

    public event Action onApplicationQuit
    {
        add => Add(ref _onApplicationQuit, value);
        remove => Remove(ref _onApplicationQuit, value);
    }

    protected override void Awake()
    {
        _focusSubscription = Engine.Application.OnFocusChanged(OnApplicationFocus);
        _pauseSubscription = Engine.Application.OnPauseChanged(OnApplicationPause);
        _quitSubscription = Engine.Application.OnQuitting(OnApplicationQuit);
    }

    protected override void OnDestroy()
    {
        _focusSubscription?.Dispose();
        _pauseSubscription?.Dispose();
        _quitSubscription?.Dispose();
        // Clearing the fields makes a repeated OnDestroy do nothing.
        _focusSubscription = _pauseSubscription = _quitSubscription = null;
    }

    private void OnApplicationFocus(bool hasFocus) =>
        Raise(Volatile.Read(ref _onApplicationFocus), hasFocus, static (l, v) => ((Action<bool>)l)(v), nameof(onApplicationFocus));

    private void OnApplicationPause(bool pauseStatus) =>
        Raise(Volatile.Read(ref _onApplicationPause), pauseStatus, static (l, v) => ((Action<bool>)l)(v), nameof(onApplicationPause));

    /// <summary>
    /// Quit carries no value, so false only fills Raise's parameter and the lambda drops it.
    /// </summary>
    private void OnApplicationQuit() =>
        Raise(Volatile.Read(ref _onApplicationQuit), false, static (l, _) => ((Action)l)(), nameof(onApplicationQuit));

    // One failing listener must not keep the others from hearing about the change.
    private void Raise(Delegate? listeners, bool value, Action<Delegate, bool> call, string eventName)
    {
        if (listeners is null)
        {
            return;
        }
        // Invoking the combined delegate directly would stop at the first exception, so the list
        // is split and each call gets its own try.
        foreach (Delegate listener in listeners.GetInvocationList())
        {
            try
            {
                call(listener, value);
            }
            catch (Exception e)
            {
                Engine.Log.Exception($"A listener of {eventName} on '{Name}' failed", e);
            }
        }
    }

    private static void Add<T>(ref T? field, T? value) where T : Delegate => Swap(ref field, value, Delegate.Combine);

    private static void Remove<T>(ref T? field, T? value) where T : Delegate => Swap(ref field, value, Delegate.Remove);

    // Compare-and-swap: a concurrent change makes the exchange fail, and the change is redone on the new list.
    private static void Swap<T>(ref T? field, T? value, Func<Delegate?, Delegate?, Delegate?> change) where T : Delegate
    {
        T? current = Volatile.Read(ref field);
        while (true)
        {
            // Combine with a null list gives just the new listener, and removing the last listener
            // gives null, which Raise treats as nobody listening.
            var next = (T?)change(current, value);
            T? seen = Interlocked.CompareExchange(ref field, next, current);
            // CompareExchange returns what the field held before. If two threads read null and add
            // A and B, and A is stored first, B's exchange sees A instead of null, stores nothing,
            // and the next pass combines A with B.
            if (ReferenceEquals(seen, current))
            {
                return;
            }
            current = seen;
        }
    }
}
