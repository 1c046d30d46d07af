using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The banner unit: showing makes the standard banner view visible, and it stays so.</summary>
public sealed class CASBannerAd : MediationAdUnit
{
    /// <exception cref="ArgumentNullException">The events, the runner or the manager is null.</exception>
    public CASBannerAd(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner coroutineRunner, IMediationManager mediationManager)
        : base(key, events, coroutineRunner, mediationManager)
    {
    }

    protected override bool IsAdReady() => MediationManager.GetBannerView(BannerSize.Standard).IsReady;

    protected override void ShowAd() => MediationManager.GetBannerView(BannerSize.Standard).IsActive = true;
}
