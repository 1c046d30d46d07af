/*
 * Tests the adapter between the mediation SDK and the ads framework by listening on the framework
 * side while the SDK side runs in an AdapterHarness. Started builds the service and advances the
 * harness until ads are ready; a test then shows an ad, advances again and compares the events
 * raised with the outcomes passed to the show callback. That callback can fire more than once for
 * a single show. In AdUnits, index 0 is the interstitial, 1 the rewarded ad and 2 the banner.
 */
using CasWrapper;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine.Logging;
using Swarmline.MediationSdk;

namespace Swarmline.Mediation.Tests.Adapter;

public sealed class AdUnitsTests
{
    private static (AdapterHarness H, IAdsService Service, IMediationManager Manager) Started(Action<Swarmline.MediationSdk.Settings.MediationSettings>? change = null, bool autoClose = true)
    {
        var h = new AdapterHarness(change, autoClose);
        CasSdkAds ads = h.Create();
        IAdsService service = ads.CreateAdsService();
        // Lets initialisation and the first loads finish. The manager is read only after this, and
        // the tests can show an ad straight away.
        h.Run(1.2);
        return (h, service, ((Wrapper.CASInitializer)ads.Builder.Initializer).MediationManager!);
    }

    [Fact]
    public void An_interstitial_shown_and_closed_reports_true_then_false_with_null_arguments()
    {
        (AdapterHarness? h, IAdsService? service, IMediationManager _) = Started();
        using (h)
        {
            var outcomes = new List<bool>();
            var events = new List<string>();
            IAdUnitEvents source = service.AdUnits[0]!.Events;
            source.OnAdFinished += (id, info) => events.Add($"finished {id ?? "null"} {info?.ToString() ?? "null"}");
            source.OnAdHidden += (id, info) => events.Add($"hidden {id ?? "null"} {info?.ToString() ?? "null"}");

            Assert.True(service.IsAdReady(AdType.Inter));
            service.ShowAd(AdType.Inter, new AdUnitPlace("Ads"), i => outcomes.Add(i.Success));
            // Long enough for the ad to close by itself, which brings the second outcome.
            h.Run(6);

            // One show reports twice: true once the ad is shown and false when it is hidden. A
            // caller that grants something on the callback must look at Success each time.
            Assert.Equal(new[] { true, false }, outcomes);
            Assert.Equal(new[] { "finished null null", "hidden null null" }, events);
        }
    }

    [Fact]
    public void A_rewarded_click_raises_only_clicked_and_the_show_already_heard_true()
    {
        (AdapterHarness? h, IAdsService? service, IMediationManager? manager) = Started(autoClose: false);
        using (h)
        {
            var outcomes = new List<bool>();
            var events = new List<string>();
            IAdUnitEvents source = service.AdUnits[1]!.Events;
            source.OnAdClicked += (_, info) => events.Add(info is null ? "clicked" : "clicked with info");
            source.OnAdHidden += (_, _) => events.Add("hidden");
            service.ShowAd(AdType.Rewarded, new AdUnitPlace("Ads"), i => outcomes.Add(i.Success));
            h.Run(0.2);

            manager.CurrentAdvert!.Click();
            h.Run(0.2);

            Assert.Equal(new[] { "clicked" }, events);
            // The single true was reported when the ad was shown; the click adds no outcome of its
            // own.
            Assert.Equal(new[] { true }, outcomes);
        }
    }

    [Fact]
    public void A_failed_show_passes_the_error_text_first_and_reports_false()
    {
        (AdapterHarness? h, IAdsService? service, IMediationManager? manager) = Started();
        using (h)
        {
            var outcomes = new List<bool>();
            (string? Id, IAdErrorInfo? Error, IAdInfo? Info)? failure = null;
            service.AdUnits[0]!.Events.OnAdDisplayFailed += (id, error, info) => failure = (id, error, info);
            service.ShowAd(AdType.Inter, new AdUnitPlace(), i => outcomes.Add(i.Success));
            h.Run(0.1);

            // The unit asks the manager only when ready; a second show while one runs fails in the SDK.
            manager.ShowInterstitial();
            h.Run(0.1);

            Assert.NotNull(failure);
            // The adapter puts the error text in the first argument, which handlers would take for
            // the ad's id, and leaves the error and info arguments null.
            Assert.False(string.IsNullOrEmpty(failure.Value.Id));
            Assert.Null(failure.Value.Error);
            Assert.Null(failure.Value.Info);
            // The true belongs to the first show. The false comes from the failed second one,
            // which was asked of the manager directly but still reaches the first show's callback.
            Assert.Equal(new[] { true, false }, outcomes);
        }
    }

    [Fact]
    public void Banner_impressions_pay_then_finish_with_an_info_each_and_report_every_refresh()
    {
        (AdapterHarness? h, IAdsService? service, IMediationManager _) = Started(s => s.LoadLatencySeconds = new Swarmline.MediationSdk.Settings.ValueRange(1, 1));
        using (h)
        {
            var heard = new List<string>();
            var infos = new List<IAdInfo>();
            var outcomes = new List<bool>();
            IAdUnit banner = service.AdUnits[2]!;
            banner.Events.OnAdRevenuePaid += (_, info) => { heard.Add("paid"); infos.Add(info!); };
            banner.Events.OnAdFinished += (_, info) => { heard.Add("finished"); infos.Add(info!); };
            // This second event sits on the unit itself and passes only the info; it is summed
            // apart from the one on Events.
            double paid = 0;
            banner.OnAdRevenuePaid += info => paid += info!.Revenue;

            Assert.True(service.IsAdReady(AdType.Banner));
            service.ShowAd(AdType.Banner, new AdUnitPlace("banner"), i => outcomes.Add(i.Success));
            h.Run(0.1);
            // Covers exactly one refresh, so two impressions are expected in all.
            h.Run(31.5);

            Assert.Equal(new[] { "paid", "finished", "paid", "finished" }, heard);
            // Both infos belong to the first impression, yet the paid and the finished event each
            // get an object of their own.
            Assert.NotSame(infos[0], infos[1]);
            Assert.Equal("banner", infos[0].AdFormat);
            // The banner's callback hears true for each impression, so the refresh reports again
            // without a new show.
            Assert.Equal(new[] { true, true }, outcomes);
            Assert.InRange(paid, 0.0008, 0.0012);
        }
    }

    [Fact]
    public void A_banner_impression_without_a_revenue_subscriber_still_finishes()
    {
        using var h = new AdapterHarness();
        IMediationManager manager = AdMediation.BuildManager().WithManagerId("m").Build();
        // Built straight on a manager, without a service or unit, so that nothing else subscribes
        // to the revenue event.
        var events = new CasSdkBannerAdEvents(manager);
        int finished = 0;
        // Counts only a finish that carries an info, so a null argument would fail the test.
        events.OnAdFinished += (_, info) => finished += info is null ? 0 : 1;
        h.Run(3.2);

        manager.GetBannerView(BannerSize.Standard).IsActive = true;
        h.Run(0.1);

        Assert.Equal(1, finished);
    }

    [Fact]
    public void Load_failures_are_logged_with_the_sdk_message_and_reach_the_retry()
    {
        // The first fill rate is 0 and the others 1, so interstitial loads fail while the other
        // formats can fill.
        using var h = new AdapterHarness(s => s.FillRate = new Swarmline.MediationSdk.Settings.FormatValues(0, 1, 1));
        CasSdkAds ads = h.Create();
        IAdsService service = ads.CreateAdsService();
        IAdErrorInfo? error = null;
        // Subscribed before the harness runs, since the failure comes during the first load.
        // Started would have run past it already.
        service.AdUnits[0]!.Events.OnAdLoadFailed += (_, e) => error = e;

        h.Run(1.2);

        Assert.NotNull(error);
        Assert.Equal(3, error.MediatedNetworkErrorCode);
        // The SDK's text arrives as the mediated network message, while the plain Message stays
        // null; code that reports errors has to read the former.
        Assert.Equal(AdError.NoFill.Message, error.MediatedNetworkErrorMessage);
        Assert.Null(error.Message);
        Assert.Contains((LogLevel.Error, AdError.NoFill.Message), h.Log.Lines);
        // One failed load has been counted, which shows that the failure reached the retry logic
        // as well as the listeners and the log.
        Assert.Equal(1, ((PebblewickGames.Ads.AdUnits.AdUnitLogic)service.AdUnits[0]!).RetryAttempt);
    }
}
