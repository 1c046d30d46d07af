using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Ads.AdUnits;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The rewarded unit over the SDK's manager; the SDK loads by itself, so Load only counts the request.</summary>
public sealed class CASRewardedAd : AdUnitLogic
{
    private readonly IMediationManager _mediationManager;

    /// <exception cref="ArgumentNullException">The events, the runner or the manager is null.</exception>
    public CASRewardedAd(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner coroutineRunner, IMediationManager mediationManager)
        : base(key, events, coroutineRunner)
    {
        ArgumentNullException.ThrowIfNull(mediationManager);
        _mediationManager = mediationManager;
    }

    /// <summary>
    /// Loads the framework has asked for: once at start, after every outcome and after every retry wait.
    /// The SDK loads and retries by itself, so a request changes nothing; it is only counted.
    /// </summary>
    public int LoadRequests { get; private set; }

    public override void Load() => LoadRequests++;

    protected override bool IsAdReady() => _mediationManager.IsRewardedReady();

    protected override void ShowAd() => _mediationManager.ShowRewarded();
}
