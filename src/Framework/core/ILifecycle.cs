namespace Pebblewick.Modules.CoreModule;

/// <summary>The application's focus, pause and quit notifications as events.</summary>
public interface ILifecycle
{
    /// <summary>Raised with the new focus state when the application gains or loses focus.</summary>
    event Action<bool> onApplicationFocus;

    /// <summary>Raised with true when the application is paused, false when it resumes.</summary>
    event Action<bool> onApplicationPause;

    /// <summary>Raised when the application quits.</summary>
    event Action onApplicationQuit;
}
