using Pebblewick.Modules.CoreModule;
using Swarmline.Engine;
using Swarmline.Engine.Timing;

namespace _Scripts;

/// <summary>The long-lived component on which the ads services run their timed routines.</summary>
public sealed class CoroutineRunner : Component, ICoroutineRunner
{
    /// <exception cref="ArgumentNullException"><paramref name="routine"/> is null.</exception>
    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutine(routine);
    }

    public void StopCoroutine(RoutineHandle? handle) => StopRoutine(handle);
}
