/*
 * Runs the adapter against the hosted simulated SDK, stepping a bare engine context frame by frame
 * instead of using the harness. Each run opens a trace on a memory stream, starts the host,
 * creates the adapter, steps, and reads the trace once the host is disposed. The tests check the
 * order of traced callbacks for one show, that two runs with the shipped settings give identical
 * text, and that those settings can be loaded.
 */
using System.Text;
using System.Text.Json;
using CasWrapper;
using PebblewickGames.Ads;
using PebblewickGames.Ads.Common;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Mediation.Tests.Sdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Mediation.Tests.Adapter;

public sealed class SimulatedMediationHostTests
{
    [Fact]
    public void A_hosted_sdk_traces_a_show_from_request_to_reload_with_timers_on_its_worker()
    {
        using var context = new EngineContext();
        using var stream = new MemoryStream();
        // Opened before the host starts, so that the \"initialized\" callback is already in the
        // trace.
        context.Trace.Open(stream);
        MediationSettings settings = SdkHarness.Settings(s =>
        {
            s.StartDelaySeconds = 0.5;
            s.Formats.Rewarded = false;
            s.Formats.Banner = false;
        });
        IAdsService? service = null;
        var outcomes = new List<bool>();
        var pauses = new List<bool>();
        context.Application.PauseChanged += pauses.Add;
        using (SimulatedMediationHost.Start(context, settings, autoCloseAdverts: true))
        {
            var ads = new CasSdkAds(new AdapterCreator(context, new EngineRoutineRunner(context)));
            // The service appears only when the delayed start is reported, some frames into the
            // loop, which is why the loop tests it for null.
            ads.Builder.Initializer.OnMediationInitialized += () => service = ads.CreateAdsService();
            bool shown = false;
            // 200 frames of 0.05 s make 10 s: enough for the 0.5 s start delay, a load, the
            // advert's run and the reload that ends the expected list.
            for (int frame = 0; frame < 200; frame++)
            {
                context.Step(0.05f);
                // Shows once only. A second show would add callbacks after the reload and break
                // the exact sequence below.
                if (!shown && service is not null && service.IsAdReady(AdType.Inter))
                {
                    service.ShowAd(AdType.Inter, new AdUnitPlace("Ads"), i => outcomes.Add(i.Success));
                    shown = true;
                }
            }
        }

        // The trace holds one JSON object per line and other event types besides adverts, so only
        // the \"ad\" entries are kept, in written order.
        var lines = Encoding.UTF8.GetString(stream.ToArray())
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() == "ad")
            .ToList();
        Assert.Equal(
            new[] { "initialized", "loaded", "show", "shown", "impression", "closed", "loaded" },
            lines.Select(e => e.GetProperty("callback").GetString()));
        JsonElement impression = lines[4];
        Assert.Equal("interstitial", impression.GetProperty("format").GetString());
        Assert.Equal("Brightwater", impression.GetProperty("network").GetString());
        // Revenue is for one impression, so a price of 4 to 6 per thousand comes to 0.004 to
        // 0.006.
        Assert.InRange(impression.GetProperty("revenue").GetDouble(), 0.004, 0.006);
        // One show calls its callback twice, first with Success true and then false; the
        // application likewise pauses and resumes exactly once.
        Assert.Equal(new[] { true, false }, outcomes);
        Assert.Equal(new[] { true, false }, pauses);
    }

    [Fact]
    public void Two_hosted_runs_with_the_shipped_settings_write_the_same_trace()
    {
        static string RunOnce()
        {
            using var context = new EngineContext();
            using var stream = new MemoryStream();
            context.Trace.Open(stream);
            using (SimulatedMediationHost.Start(context, SimulatedMediationHost.LoadSettings(), autoCloseAdverts: true))
            {
                var ads = new CasSdkAds(new AdapterCreator(context, new EngineRoutineRunner(context)));
                IAdsService? service = null;
                ads.Builder.Initializer.OnMediationInitialized += () => service = ads.CreateAdsService();
                // 3600 frames of 0.05 s are 180 s. The remainder test picks frames 399, 799 and so
                // on, one attempt every 20 s, whether or not an advert is ready.
                for (int frame = 0; frame < 3600; frame++)
                {
                    context.Step(0.05f);
                    if (frame % 400 == 399 && service is not null)
                    {
                        service.ShowAd(AdType.Inter, new AdUnitPlace(), null);
                        service.ShowAd(AdType.Banner, new AdUnitPlace(), null);
                    }
                }
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        string first = RunOnce();

        // Without this, two runs that never showed an advert would compare equal and prove little.
        Assert.Contains("\"callback\":\"impression\"", first);
        Assert.Equal(first, RunOnce());
    }

    [Fact]
    public void The_shipped_settings_load_from_the_assets_folder()
    {
        Assert.NotEmpty(SimulatedMediationHost.LoadSettings().Networks);
        Assert.Throws<FileNotFoundException>(() => SimulatedMediationHost.LoadSettings("/nonexistent"));
    }
}
