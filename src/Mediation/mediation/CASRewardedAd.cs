using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Ads.AdUnits;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The rewarded unit over the SDK's manager; the SDK loads by itself, so Load does nothing.</summary>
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

    public override void Load()
    {
    }

    protected override bool IsAdReady() => _mediationManager.IsRewardedReady();

    protected override void ShowAd() => _mediationManager.ShowRewarded();
}
