using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Platform;

/// <summary>
/// The app's focus, pause and quit notifications. The host reports what the window or the OS did
/// (from the main thread); repeated reports of the same state are ignored, and quitting is announced
/// once. Also holds what the game may ask about the app (<see cref="Info"/>).
/// </summary>
public sealed class ApplicationEvents
{
    private readonly Log _log;
    private readonly HandlerList<Action<bool>> _focusChanged;
    private readonly HandlerList<Action<bool>> _pauseChanged;
    private readonly HandlerList<Action> _quitting;

    /// <summary>Events of an app that has focus and is not paused; handler failures go to <paramref name="log"/>.</summary>
    /// <exception cref="ArgumentNullException">The log is null.</exception>
    public ApplicationEvents(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _focusChanged = new HandlerList<Action<bool>>(log, "Application.FocusChanged");
        _pauseChanged = new HandlerList<Action<bool>>(log, "Application.PauseChanged");
        _quitting = new HandlerList<Action>(log, "Application.Quitting");
    }

    /// <summary>Raised with true when the app is sent to the background, false when it returns.</summary>
    public event Action<bool>? PauseChanged
    {
        add => _pauseChanged.Add(value);
        remove => _pauseChanged.Remove(value);
    }

    /// <summary>Raised once, when the app is about to end.</summary>
    public event Action? Quitting
    {
        add => _quitting.Add(value);
        remove => _quitting.Remove(value);
    }

    /// <summary>Identity of the app and the device, set by the host at start-up.</summary>
    public ApplicationInfo Info { get; } = new();

    /// <summary>A new app has focus and runs in the foreground.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True while the app is in the background, as last reported through <see cref="NotifyPause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once <see cref="NotifyQuit"/> has run.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True once the game asked to end (<see cref="RequestQuit"/>); the host stops its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Calls <paramref name="handler"/> with true when the app gains focus, false when it loses it; dispose the result to unsubscribe.</summary>
    public IDisposable OnFocusChanged(Action<bool> handler) => _focusChanged.Subscribe(handler);

    /// <summary>Subscribes to <see cref="PauseChanged"/>; dispose the result to unsubscribe.</summary>
    public IDisposable OnPauseChanged(Action<bool> handler) => _pauseChanged.Subscribe(handler);

    /// <summary>Subscribes to <see cref="Quitting"/>; dispose the result to unsubscribe.</summary>
    public IDisposable OnQuitting(Action handler) => _quitting.Subscribe(handler);

    /// <summary>The host reports a change of focus; a repeat of the current state, or a report after quitting, is ignored.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        if (hasFocus == HasFocus || IsQuitting)
        {
            return;
        }
        HasFocus = hasFocus;
        _focusChanged.Raise(hasFocus, static (handler, value) => handler(value));
    }

    /// <summary>The host reports the app going to or coming back from the background; repeats and reports after quitting are ignored.</summary>
    public void NotifyPause(bool paused)
    {
        if (paused == IsPaused || IsQuitting)
        {
            return;
        }
        IsPaused = paused;
        _pauseChanged.Raise(paused, static (handler, value) => handler(value));
    }

    /// <summary>Announces the end of the app to the <see cref="Quitting"/> handlers; later calls do nothing.</summary>
    public void NotifyQuit()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        _quitting.Raise(0, static (handler, _) => handler());
    }

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public void RequestQuit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            _log.Info("The game asked to quit.");
        }
    }
}
