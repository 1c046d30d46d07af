using CasWrapper;
using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace Wrapper;

/// <summary>The interstitial unit over the SDK's manager.</summary>
public sealed class CASInterAd : MediationAdUnit
{
    /// <exception cref="ArgumentNullException">The events, the runner or the manager is null.</exception>
    public CASInterAd(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner coroutineRunner, IMediationManager mediationManager)
        : base(key, events, coroutineRunner, mediationManager)
    {
    }

    protected override bool IsAdReady() => MediationManager.IsInterstitialReady();

    protected override void ShowAd() => MediationManager.ShowInterstitial();
}
