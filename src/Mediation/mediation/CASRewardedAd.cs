using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The rewarded unit over the SDK's manager.</summary>
public sealed class CASRewardedAd : MediationAdUnit
{
    /// <exception cref="ArgumentNullException">The events, the runner or the manager is null.</exception>
    public CASRewardedAd(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner coroutineRunner, IMediationManager mediationManager)
        : base(key, events, coroutineRunner, mediationManager)
    {
    }

    protected override bool IsAdReady() => MediationManager.IsRewardedReady();

    protected override void ShowAd() => MediationManager.ShowRewarded();
}
