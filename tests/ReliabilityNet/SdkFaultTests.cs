/*
 * Drives the real adapter through AdapterHarness and checks what the ads service reports when an
 * advert is closed too soon or loads keep failing. Each test fixes the SDK settings, creates the
 * service, subscribes to its events and then advances time with Run. Unit 0 is the interstitial
 * and unit 1 the rewarded advert.
 */
using PebblewickGames.Ads;
using PebblewickGames.Ads.AdUnits;
using PebblewickGames.Environment.Ads;
using Swarmline.Mediation.Tests.Adapter;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.ReliabilityNet.Tests;

public sealed class SdkFaultTests
{
    /// <summary>
    /// Used as both ends of the latency range, which makes load times exact enough to subtract.
    /// </summary>
    private const double LoadLatency = 1;

    [Fact]
    public void A_rewarded_advert_closed_early_Should_stay_open_and_pay_its_revenue_once()
    {
        using var h = new AdapterHarness(s => s.LoadLatencySeconds = new ValueRange(LoadLatency, LoadLatency), autoClose: false);
        CasWrapper.CasSdkAds ads = h.Create();
        IAdsService service = ads.CreateAdsService();
        // Runs slightly past the latency so that the first load has finished.
        h.Run(LoadLatency + 0.2);
        IMediationManager manager = ((Wrapper.CASInitializer)ads.Builder.Initializer).MediationManager!;
        int paid = 0;
        var outcomes = new List<bool>();
        service.AdUnits[1]!.OnAdRevenuePaid += _ => paid++;
        Assert.True(service.IsAdReady(AdType.Rewarded));

        service.ShowAd(AdType.Rewarded, new AdUnitPlace("Ads"), i => outcomes.Add(i.Success));
        h.Run(1);
        FullScreenAdvert advert = manager.CurrentAdvert!;
        // About 1 s into the advert the close is refused and it stays up; about 21 s in it
        // succeeds, and only once.
        Assert.False(advert.Close());
        h.Run(20);
        Assert.True(advert.Close());
        Assert.False(advert.Close());
        h.Run(1);

        Assert.Equal(1, paid);
        // The show callback runs twice, first with success and then without, so the last call
        // alone does not tell whether the advert was shown.
        Assert.Equal([true, false], outcomes);
    }

    // The adapter's own load only counts the request (the SDK loads by itself), so the reloads follow the SDK's doubling
    // retry; the game's retry timer only counts the failures beside it.
    [Fact]
    public void Loads_that_always_fail_Should_be_retried_on_a_doubling_delay_while_the_other_formats_fill()
    {
        using var h = new AdapterHarness(s =>
        {
            s.FillRate = new FormatValues(0, 1, 1);
            s.LoadLatencySeconds = new ValueRange(LoadLatency, LoadLatency);
            s.RetryDelaySeconds = new ValueRange(2, 16);
        });
        IAdsService service = h.Create().CreateAdsService();
        var failures = new List<double>();
        service.AdUnits[0]!.Events.OnAdLoadFailed += (_, _) => failures.Add(h.Sdk.Context.Time.UnscaledTime);

        // Failures fall at about 1, 4, 9, 18, 35 and 52 s. The run ends at 54 s, before the next
        // at 69 s, which gives six failures and five waits.
        h.Run(2 + 4 + 8 + 16 + 16 + 7 * LoadLatency + 1);

        var retries = new List<double>();
        // For example, failures at 4 and 9 s give 9 - 4 - 1 = 4. Rounding drops the part of a
        // frame by which a wait overshoots.
        for (int i = 1; i < failures.Count; i++)
        {
            // Between two failures: the retry wait, then the load's own latency.
            retries.Add(Math.Round(failures[i] - failures[i - 1] - LoadLatency));
        }
        Assert.Equal([2d, 4, 8, 16, 16], retries);
        Assert.Equal(failures.Count, ((AdUnitLogic)service.AdUnits[0]!).RetryAttempt);
        Assert.False(service.IsAdReady(AdType.Inter));
        Assert.True(service.IsAdReady(AdType.Rewarded));
    }
}
