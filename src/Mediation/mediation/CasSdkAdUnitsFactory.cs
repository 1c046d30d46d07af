/*
 * Pairs each ad unit with the event adapter of its own format, all over one shared coroutine
 * runner and SDK manager. Every Create call makes a new adapter and a new unit, and
 * CASServiceBuilder keeps the results.
 */
using CasWrapper;
using Pebblewick.Modules.CoreModule;
using Swarmline.MediationSdk;
using Wrapper;

namespace PebblewickGames.Ads;

/// <summary>Makes one unit with its event adapter per format over the started SDK; units have no key.</summary>
public sealed class CasSdkAdUnitsFactory
{
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly IMediationManager _mediationManager;

    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public CasSdkAdUnitsFactory(ICoroutineRunner coroutineRunner, IMediationManager mediationManager)
    {
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        ArgumentNullException.ThrowIfNull(mediationManager);
        _coroutineRunner = coroutineRunner;
        _mediationManager = mediationManager;
    }

    public IAdUnit CreateInterAdUnit()
    {
        // The adapter subscribes to the manager in its own constructor, so each call adds another
        // set of handlers there.
        var events = new CasSdkInterEvents(_mediationManager);
        return new CASInterAd(null, events, _coroutineRunner, _mediationManager);
    }

    public IAdUnit CreateRewardedAdUnit()
    {
        var events = new CasSdkRewardAdEvents(_mediationManager);
        return new CASRewardedAd(null, events, _coroutineRunner, _mediationManager);
    }

    public IAdUnit CreateBannerAdUnit()
    {
        // This adapter listens to the standard-size banner view, the same one CASBannerAd shows;
        // the two sizes must stay equal.
        var events = new CasSdkBannerAdEvents(_mediationManager);
        return new CASBannerAd(null, events, _coroutineRunner, _mediationManager);
    }
}
