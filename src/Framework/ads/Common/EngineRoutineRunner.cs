using Pebblewick.Modules.CoreModule;
using Swarmline.Engine;
using Swarmline.Engine.Timing;

namespace PebblewickGames.Ads.Common;

/// <summary>Runs the ads layer's timed routines on an engine's scheduler, for hosts that have no runner component.</summary>
public sealed class EngineRoutineRunner : ICoroutineRunner
{
    private readonly EngineContext _context;

    /// <exception cref="ArgumentNullException"><paramref name="context"/> is null.</exception>
    public EngineRoutineRunner(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
    }

    /// <exception cref="ArgumentNullException"><paramref name="routine"/> is null.</exception>
    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine) => _context.Routines.Start(routine, owner: null);
}
