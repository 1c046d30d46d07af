using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Ads.AdUnits;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>
/// A unit over the SDK's manager. The SDK loads and refreshes every format by itself, so a load request
/// changes nothing; it is only counted. A format supplies its readiness and its show.
/// </summary>
public abstract class MediationAdUnit : AdUnitLogic
{
    private readonly IMediationManager _mediationManager;

    /// <exception cref="ArgumentNullException">The events, the runner or the manager is null.</exception>
    protected MediationAdUnit(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner coroutineRunner, IMediationManager mediationManager)
        : base(key, events, coroutineRunner)
    {
        ArgumentNullException.ThrowIfNull(mediationManager);
        _mediationManager = mediationManager;
    }

    /// <summary>
    /// Loads the framework has asked for: once at start, after every outcome and after every retry wait.
    /// </summary>
    public int LoadRequests { get; private set; }

    /// <summary>The SDK's manager this unit asks.</summary>
    protected IMediationManager MediationManager => _mediationManager;

    public override void Load() => LoadRequests++;
}
