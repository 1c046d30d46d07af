/*
 * Checks which paid impressions the analytics object turns into records, and when it starts to
 * listen. Adverts are shown through a real service built by the adapter, while two of the tests
 * give the analytics a stub service that exposes chosen units or a chosen initializer. Units are
 * addressed by position: 0 is the interstitial, 1 the rewarded and 2 the banner.
 */
using CasWrapper;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using PebblewickGames.Environment.Events;

namespace Swarmline.Mediation.Tests.Adapter;

public sealed class AnalyticsTests
{
    /// <summary>
    /// A view with nothing behind ShowAd: tests show adverts through the built service, and the
    /// analytics hears of them because both share the same unit objects.
    /// </summary>
    private sealed class ServiceView : IAdsService
    {
        public ServiceView(IMediationNetworkInitializer initializer, params IAdUnit?[] units)
        {
            Initializer = initializer;
            AdUnits = units;
        }

        public IMediationNetworkInitializer Initializer { get; }

        public IReadOnlyList<IAdUnit?> AdUnits { get; }

        public void Run()
        {
        }

        public void ShowAd(AdType adType, IAdUnitPlace from, Action<AdShowInfo>? callback)
        {
        }

        public bool IsAdReady(AdType type) => false;
    }

    [Fact]
    public void A_rewarded_impression_becomes_one_record_and_banners_none()
    {
        using var h = new AdapterHarness();
        CasSdkAds ads = h.Create();
        IAdsService service = ads.CreateAdsService();
        var records = new List<(IDataEventAdImpression Data, AdType Type)>();
        ads.CreateAnalytics().OnAdRevenuePaidEvent += (d, t) => records.Add((d, t));
        var paid = new List<IAdInfo>();
        // Listens on the rewarded unit itself, so the record can be compared with the very figures
        // the unit reported instead of fixed ones.
        service.AdUnits[1]!.Events.OnAdRevenuePaid += (_, info) => paid.Add(info!);
        h.Run(1.2);

        service.ShowAd(AdType.Rewarded, new AdUnitPlace("Ads"), null);
        service.ShowAd(AdType.Banner, new AdUnitPlace("banner"), null);
        // Both shows get the same time to pay, so the single record below also shows that the
        // banner produced none.
        h.Run(0.2);

        (IDataEventAdImpression? data, AdType type) = Assert.Single(records);
        IAdInfo info = Assert.Single(paid);
        Assert.Equal(AdType.Rewarded, type);
        Assert.Equal("cas_sdk", data.SdkSource!.Source);
        Assert.Equal(info.NetworkName, data.AdSource);
        Assert.Equal("rewarded", data.AdFormat);
        Assert.Equal(info.AdUnitIdentifier, data.AdUnitName);
        Assert.Equal("USD", data.Currency);
        Assert.Equal(info.Revenue, data.Value);
    }

    [Fact]
    public void Null_entries_and_banner_units_are_skipped()
    {
        using var h = new AdapterHarness(s => s.StartDelaySeconds = 0.5);
        CasSdkAds ads = h.Create();
        var records = new List<AdType>();
        // The start is delayed here, so the service is built from the start event, and AdsService
        // is read only after 0.7 seconds, past the 0.5 second delay.
        ads.Builder.Initializer.OnMediationInitialized += () => ads.CreateAdsService();
        h.Run(0.7);
        IAdsService built = ads.AdsService!;
        // The null and the banner come before the interstitial on purpose: stopping at either,
        // instead of skipping it, would lose the interstitial's record.
        var analytics = new CasSdkAnalytics(new ServiceView(built.Initializer, null, built.AdUnits[2], built.AdUnits[0]));
        analytics.OnAdRevenuePaidEvent += (_, t) => records.Add(t);
        h.Run(3);

        built.ShowAd(AdType.Inter, new AdUnitPlace(), null);
        built.ShowAd(AdType.Banner, new AdUnitPlace(), null);
        h.Run(0.2);

        Assert.Equal(new[] { AdType.Inter }, records);
    }

    [Fact]
    public void Made_before_the_start_it_subscribes_only_once_the_start_is_reported()
    {
        using var h = new AdapterHarness();
        CasSdkAds ads = h.Create();
        IAdsService built = ads.CreateAdsService();
        var initializer = new PendingInitializer();
        var analytics = new CasSdkAnalytics(new ServiceView(initializer, built.AdUnits[0]));
        var records = new List<AdType>();
        analytics.OnAdRevenuePaidEvent += (_, t) => records.Add(t);
        h.Run(1.2);

        built.ShowAd(AdType.Inter, new AdUnitPlace(), null);
        // The first advert pays while the start is still unreported, so it leaves no record. The
        // long run lets it close and the next one load; otherwise the second show would have
        // nothing to show.
        h.Run(6.5);
        Assert.Empty(records);
        initializer.ReportStarted();
        // Only this second impression is recorded, which gives one entry and not two: the earlier
        // one is not made up for.
        built.ShowAd(AdType.Inter, new AdUnitPlace(), null);
        h.Run(0.2);

        Assert.Equal(new[] { AdType.Inter }, records);
    }

    private sealed class PendingInitializer : IMediationNetworkInitializer
    {
        public event Action? OnMediationInitialized;

        public bool IsInitialized { get; private set; }

        public void Initialize()
        {
        }

        public void ReportStarted()
        {
            // Set before the event is raised, so a handler that reads IsInitialized already sees
            // true.
            IsInitialized = true;
            OnMediationInitialized?.Invoke();
        }
    }
}
