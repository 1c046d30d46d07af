using Swarmline.Engine.Timing;

namespace Pebblewick.Modules.CoreModule;

/// <summary>Starts timed routines on the main loop.</summary>
public interface ICoroutineRunner
{
    /// <summary>Starts <paramref name="routine"/>; the handle stops it.</summary>
    RoutineHandle StartCoroutine(IEnumerator<Wait> routine);
}
