/*
 * Joins three fake units into one ads service. The code under test reaches them through the
 * interface and the test through the properties; both see the same objects, so a flag set by the
 * test shows at once in IsAdReady.
 */
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;

namespace Swarmline.Game.Tests.Monetization;

/// <summary>Three fake units in the framework's order: interstitial, rewarded, banner.</summary>
internal sealed class FakeAdsService : IAdsService
{
    public FakeAdUnit Inter { get; } = new();

    public FakeAdUnit Rewarded { get; } = new();

    public FakeAdUnit Banner { get; } = new();

    public IMediationNetworkInitializer Initializer => throw new NotSupportedException("Not used by the policy.");

    public IReadOnlyList<IAdUnit?> AdUnits => [Inter, Rewarded, Banner];

    public void Run()
    {
    }

    public void ShowAd(AdType adType, IAdUnitPlace from, Action<AdShowInfo>? callback) => Unit(adType).Show(from, callback);

    public bool IsAdReady(AdType type) => Unit(type).IsReady();

    /// <summary>
    /// A type other than Inter or Rewarded ends at the banner instead of throwing.
    /// </summary>
    private FakeAdUnit Unit(AdType type) => type switch
    {
        AdType.Inter => Inter,
        AdType.Rewarded => Rewarded,
        _ => Banner,
    };
}
