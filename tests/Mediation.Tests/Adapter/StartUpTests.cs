/*
 * Follows the adapter from creation to a usable service: how a start is reported and logged, when
 * the service and analytics may be created, and what the builder returns. A start delay separates
 * the two paths. With one, the test subscribes first and then runs time; without one, the start is
 * complete by the time the adapter has been created.
 */
using CasWrapper;
using PebblewickGames.Ads;
using Swarmline.Engine.Logging;
using Wrapper;

namespace Swarmline.Mediation.Tests.Adapter;

public sealed class StartUpTests
{
    [Fact]
    public void A_later_start_logs_the_country_then_builds_the_service_from_the_roots_handler()
    {
        using var h = new AdapterHarness(s => s.StartDelaySeconds = 0.5);
        CasSdkAds ads = h.Create();
        IAdsService? service = null;
        Assert.False(ads.Builder.Initializer.IsInitialized);
        // Subscribed before time runs, and the service is built inside the handler, so this also
        // shows that building is allowed as early as the event itself.
        ads.Builder.Initializer.OnMediationInitialized += () => service = ads.CreateAdsService();

        h.Run(0.7);

        Assert.True(ads.Builder.Initializer.IsInitialized);
        Assert.NotNull(service);
        Assert.Same(service, ads.AdsService);
        Assert.Equal(3, service.AdUnits.Count);
        Assert.IsType<CASInterAd>(service.AdUnits[0]);
        Assert.IsType<CASRewardedAd>(service.AdUnits[1]);
        Assert.IsType<CASBannerAd>(service.AdUnits[2]);
        // The filter is case-sensitive, hence two prefixes. Comparing the whole list fixes both
        // the order, country first, and that neither line is logged twice.
        Assert.Equal(
            new[] { (LogLevel.Warning, "CAS country code: US"), (LogLevel.Warning, "cas init!") },
            h.Log.Lines.Where(l => l.Text.StartsWith("CAS", StringComparison.Ordinal) || l.Text.StartsWith("cas", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_start_inside_the_start_call_lets_the_root_build_at_once()
    {
        using var h = new AdapterHarness();

        CasSdkAds ads = h.Create();

        // The start has been reported by now, so no handler is needed before building.
        Assert.True(ads.Builder.Initializer.IsInitialized);
        IAdsService service = ads.CreateAdsService();
        Assert.All(service.AdUnits, u => Assert.NotNull(u));
        Assert.Contains(h.Log.Lines, l => l.Text == "cas init!");
    }

    [Fact]
    public void A_failed_start_logs_one_error_and_raises_nothing()
    {
        using var h = new AdapterHarness(s =>
        {
            s.StartDelaySeconds = 0.5;
            s.StartError = "Manager not found";
        });
        CasSdkAds ads = h.Create();
        bool raised = false;
        ads.Builder.Initializer.OnMediationInitialized += () => raised = true;

        h.Run(2);

        Assert.False(raised);
        Assert.False(ads.Builder.Initializer.IsInitialized);
        // Single runs over the whole log, so a country line or \"cas init!\" after a failed start
        // would fail here too.
        Assert.Equal((LogLevel.Error, "CAS init ERROR: Manager not found"), Assert.Single(h.Log.Lines));
        // A failed start leaves the adapter unable to build a service, and the caller gets an
        // exception instead of a null.
        Assert.Throws<InvalidOperationException>(() => ads.CreateAdsService());
    }

    [Fact]
    public void GetResult_twice_gives_two_services_over_the_same_units()
    {
        using var h = new AdapterHarness();
        CasSdkAds ads = h.Create();
        // The units are built once here; each GetResult then wraps those units in a new service,
        // so two services share their adverts and events.
        ads.Builder.QuickBuild();

        IAdsService first = ads.Builder.GetResult();
        IAdsService second = ads.Builder.GetResult();

        Assert.NotSame(first, second);
        Assert.Equal(first.AdUnits, second.AdUnits);
        Assert.Same(ads.Builder.Initializer, first.Initializer);
    }

    [Fact]
    public void Units_not_built_are_absent_from_the_result()
    {
        using var h = new AdapterHarness();
        CasSdkAds ads = h.Create();
        // Only the rewarded unit is built, yet it stays at index 1 with nulls around it. Positions
        // are fixed by format, so callers must allow for null entries.
        ads.Builder.BuildRewardedAdUnit();

        IAdsService service = ads.Builder.GetResult();

        Assert.Null(service.AdUnits[0]);
        Assert.NotNull(service.AdUnits[1]);
        Assert.Null(service.AdUnits[2]);
    }

    [Fact]
    public void Analytics_can_only_be_made_after_the_service()
    {
        using var h = new AdapterHarness();
        CasSdkAds ads = h.Create();

        // Analytics needs the service to listen to, so the order is enforced by an exception even
        // when the SDK has already started.
        Assert.Throws<InvalidOperationException>(() => ads.CreateAnalytics());
        ads.CreateAdsService();
        Assert.IsType<CasSdkAnalytics>(ads.CreateAnalytics());
    }
}
