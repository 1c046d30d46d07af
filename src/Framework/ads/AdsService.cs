/*
 * Routes each request by advert format to one of three units, where a missing unit is null. Run
 * comes first: it starts the mediation back-end, and the units are asked to load once that reports
 * itself initialized. Showing and readiness checks then go through Pick to the unit's own logic.
 */
using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Ads;

public sealed class AdsService : IAdsService
{
    private readonly IAdUnit? _interAd;
    private readonly IAdUnit? _rewardedAd;
    private readonly IAdUnit? _bannerAd;
    private readonly IMediationNetworkInitializer _initializer;

    /// <exception cref="ArgumentNullException"><paramref name="initializer"/> is null.</exception>
    public AdsService(IMediationNetworkInitializer initializer, IAdUnit? interAd, IAdUnit? rewardedAd, IAdUnit? bannerAd)
    {
        ArgumentNullException.ThrowIfNull(initializer);
        _initializer = initializer;
        _interAd = interAd;
        _rewardedAd = rewardedAd;
        _bannerAd = bannerAd;
        // In the order of AdUnitPositions.
        AdUnits = new[] { interAd, rewardedAd, bannerAd };
    }

    public IReadOnlyList<IAdUnit?> AdUnits { get; }

    public IMediationNetworkInitializer Initializer => _initializer;

    public void Run()
    {
        // Subscribed before Initialize, so an event raised during that very call still reaches
        // LoadAds.
        _initializer.OnMediationInitialized += LoadAds;
        _initializer.Initialize();
    }

    /// <summary>
    /// With no unit for the format nothing happens, and the callback is not called.
    /// </summary>
    public void ShowAd(AdType adType, IAdUnitPlace from, Action<AdShowInfo>? callback) => Pick(adType)?.Show(from, callback);

    public bool IsAdReady(AdType type) => Pick(type)?.IsReady() ?? false;

    /// <summary>
    /// A value outside the enum, such as (AdType)7, is treated like a missing unit: null.
    /// </summary>
    private IAdUnit? Pick(AdType type) => type switch
    {
        AdType.Banner => _bannerAd,
        AdType.Rewarded => _rewardedAd,
        AdType.Inter => _interAd,
        _ => null,
    };

    private void LoadAds()
    {
        _interAd?.Load();
        _rewardedAd?.Load();
        _bannerAd?.Load();
    }
}
