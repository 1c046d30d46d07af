using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Ads.AdUnits;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The banner unit: showing makes the standard banner view visible, and it stays so.</summary>
public sealed class CASBannerAd : AdUnitLogic
{
    private readonly IMediationManager _mediationManager;

    /// <exception cref="ArgumentNullException">The events, the runner or the manager is null.</exception>
    public CASBannerAd(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner coroutineRunner, IMediationManager mediationManager)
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

    protected override bool IsAdReady() => _mediationManager.GetBannerView(BannerSize.Standard).IsReady;

    protected override void ShowAd() => _mediationManager.GetBannerView(BannerSize.Standard).IsActive = true;
}
