using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Ads;

/// <summary>The game's one ads facade: always three units, interstitial (0), rewarded (1), banner (2).</summary>
public interface IAdsService
{
    void Run();

    void ShowAd(AdType adType, IAdUnitPlace from, Action<AdShowInfo>? callback);

    IMediationNetworkInitializer Initializer { get; }

    IReadOnlyList<IAdUnit?> AdUnits { get; }

    bool IsAdReady(AdType type);
}
