/*
 * Pins down the simulated SDK's behaviour below the adapter: starting, loading and retrying,
 * full-screen adverts, banners, threads and repeatability. Most tests start a manager on a
 * harness, subscribe to its events, run simulated time and compare what was heard. Timers fire on
 * a scheduler, but callbacks reach the listener only when the engine context steps, and several
 * tests advance the two separately to show it. Times are chosen just before and just after a
 * deadline, so changing a run length can empty a check of meaning.
 */
using Swarmline.Engine;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Mediation.Tests.Sdk;

public sealed class MediationSdkTests
{
    [Fact]
    public void The_static_entry_should_reach_the_runtime_of_the_current_engine_only()
    {
        using var first = new SdkHarness(SdkHarness.Settings());
        Assert.Same(first.Runtime, AdMediation.Current);

        // A new context becomes the current one when constructed, and it has no runtime, so the
        // static entry throws instead of falling back to the first engine's.
        using (new EngineContext())
        {
            Assert.Throws<InvalidOperationException>(() => AdMediation.Current);
            // Switching back by hand, while the second context is still alive, shows that the
            // lookup follows the current engine and not the latest one made.
            first.Context.MakeCurrent();
            Assert.Same(first.Runtime, AdMediation.Current);
        }
    }

    [Fact]
    public void Start_without_delay_reports_inside_the_start_call()
    {
        using var h = new SdkHarness(SdkHarness.Settings());
        InitialConfiguration? report = null;

        IMediationManager manager = h.Start(r => report = r);

        // Checked with no step in between: without a delay the report must arrive before Start
        // returns.
        Assert.NotNull(report);
        Assert.Null(report.Error);
        Assert.Equal("US", report.CountryCode);
        Assert.Same(manager, report.Manager);
        Assert.Equal("swarmline-demo", manager.ManagerId);
    }

    [Fact]
    public void Start_with_a_delay_reports_later_on_the_main_thread()
    {
        using var h = new SdkHarness(SdkHarness.Settings(s => s.StartDelaySeconds = 0.5));
        int? thread = null;

        h.Start(_ => thread = Environment.CurrentManagedThreadId);
        Assert.Null(thread);
        // The delay is over and the timer has fired, but the report is still queued; the step
        // below is what delivers it.
        h.Scheduler.Advance(0.5);
        Assert.Null(thread);
        h.Context.Step(0.1f);

        Assert.Equal(h.Context.Dispatcher.MainThreadId, thread);
    }

    [Fact]
    public void A_start_error_is_reported_and_nothing_loads()
    {
        using var h = new SdkHarness(SdkHarness.Settings(s => s.StartError = "Invalid manager"));
        InitialConfiguration? report = null;

        IMediationManager manager = h.Start(r => report = r);
        // Ten seconds is far beyond the load time, so the absence of \"loaded\" means that loading
        // never began.
        h.Run(10);

        Assert.Equal("Invalid manager", report!.Error);
        Assert.DoesNotContain(h.Delivered, r => r.Callback == "loaded");
        Assert.False(manager.IsInterstitialReady());
        Assert.False(manager.GetBannerView(BannerSize.Standard).IsReady);
    }

    [Fact]
    public void Every_enabled_format_loads_by_itself_after_its_latency()
    {
        using var h = new SdkHarness(SdkHarness.Settings(s => s.Formats.Rewarded = false));
        IMediationManager manager = h.Start();
        int interLoaded = 0;
        int bannerLoaded = 0;
        manager.OnInterstitialLoaded += () => interLoaded++;
        manager.GetBannerView(BannerSize.Standard).OnLoaded += _ => bannerLoaded++;

        // Loading takes 1 s: at 0.9 s nothing is ready, at 1.2 s both enabled formats are.
        // Subscribing after Start is early enough for the same reason.
        h.Run(0.9);
        Assert.False(manager.IsInterstitialReady());
        h.Run(0.3);

        Assert.True(manager.IsInterstitialReady());
        Assert.False(manager.IsRewardedReady());
        Assert.Equal((1, 1), (interLoaded, bannerLoaded));
        Assert.Equal(0, h.Count(AdFormat.Rewarded, "loaded"));
    }

    [Fact]
    public void A_failed_load_is_retried_with_a_doubling_backoff()
    {
        using var h = new SdkHarness(SdkHarness.Settings(s =>
        {
            // The first value belongs to the interstitial, so each of its loads fails; the other
            // formats are switched off to leave one chain of retries.
            s.FillRate = new FormatValues(0, 1, 1);
            s.Formats.Rewarded = false;
            s.Formats.Banner = false;
        }));
        IMediationManager manager = h.Start();
        var failures = new List<(double Time, AdError Error)>();
        manager.OnInterstitialFailedToLoad += e => failures.Add((h.Scheduler.Now, e));

        h.Run(50);

        // Load takes 1 s; retries wait 2, 4, 8, 16, then 16 (the cap).
        Assert.Equal(new[] { 1.0, 4, 9, 18, 35 }, failures.Select(f => Math.Round(f.Time)));
        Assert.All(failures, f => Assert.Equal(3, f.Error.Code));
        Assert.All(failures, f => Assert.False(string.IsNullOrEmpty(f.Error.Message)));
    }

    [Fact]
    public void An_interstitial_shows_pays_once_closes_after_its_run_time_and_reloads()
    {
        using var h = new SdkHarness(SdkHarness.Settings(s => s.Formats.Banner = false));
        IMediationManager manager = h.Start();
        var heard = new List<string>();
        ImpressionData? paid = null;
        manager.OnInterstitialShown += () => heard.Add("shown");
        manager.OnInterstitialImpression += d => { heard.Add("impression"); paid = d; };
        manager.OnInterstitialClosed += () => heard.Add("closed");
        manager.OnInterstitialLoaded += () => heard.Add("loaded");
        h.Run(1.2);

        manager.ShowInterstitial();
        // Showing uses up the loaded advert at once, before any step runs.
        Assert.False(manager.IsInterstitialReady());
        FullScreenAdvert advert = manager.CurrentAdvert!;
        Assert.Equal(AdFormat.Interstitial, advert.Format);
        Assert.Equal(AdNetwork.Brightwater, advert.Network);
        // The advert runs for 5 s and closes itself: at 4.9 s it is still up, at 5.1 s it is gone.
        // The further second covers the load of its successor.
        h.Run(4.9);
        Assert.Equal(new[] { "loaded", "shown", "impression" }, heard);
        h.Run(0.2);
        Assert.Null(manager.CurrentAdvert);
        h.Run(1.0);

        Assert.Equal(new[] { "loaded", "shown", "impression", "closed", "loaded" }, heard);
        Assert.Equal(AdFormat.Interstitial, paid!.Format);
        Assert.InRange(paid.Cpm, 4, 6);
        // Cpm is the price of a thousand impressions, so the revenue of one is a thousandth of it.
        Assert.Equal(paid.Cpm / 1000, paid.Revenue, 12);
        Assert.True(manager.IsInterstitialReady());
    }

    [Fact]
    public void A_closable_advert_waits_for_its_countdown_when_not_closing_itself()
    {
        using var h = new SdkHarness(SdkHarness.Settings(), autoClose: false);
        IMediationManager manager = h.Start();
        var heard = new List<string>();
        manager.OnRewardedCompleted += () => heard.Add("completed");
        manager.OnRewardedClosed += () => heard.Add("closed");
        manager.OnRewardedClicked += () => heard.Add("clicked");
        h.Run(1.2);
        manager.ShowRewarded();
        FullScreenAdvert advert = manager.CurrentAdvert!;

        // The rewarded advert can be closed after 15 s, so 10 s leave 5, and the early Close
        // returns false and changes nothing. A click is accepted during the countdown.
        h.Run(10);
        Assert.False(advert.CanClose);
        Assert.Equal(5, advert.RemainingSeconds, 6);
        Assert.False(advert.Close());
        advert.Click();
        h.Run(5.1);
        Assert.True(advert.CanClose);
        // Running out of time only permits closing; with autoClose off the advert stays current
        // until Close is called.
        Assert.Same(advert, manager.CurrentAdvert);
        Assert.True(advert.Close());
        h.Run(0.1);

        // Completion is reported before the close, so a listener can grant the reward before it
        // handles the closing.
        Assert.Equal(new[] { "clicked", "completed", "closed" }, heard);
        Assert.Null(manager.CurrentAdvert);
    }

    [Fact]
    public void Showing_without_a_loaded_advert_reports_a_failure_to_show()
    {
        using var h = new SdkHarness(SdkHarness.Settings());
        IMediationManager manager = h.Start();
        string? failure = null;
        manager.OnInterstitialFailedToShow += text => failure = text;

        manager.ShowInterstitial();
        // No time has passed for a load. The run is needed only because the failure, like other
        // callbacks, is delivered in a step.
        h.Run(0.1);

        Assert.False(string.IsNullOrEmpty(failure));
        Assert.Null(manager.CurrentAdvert);
    }

    [Fact]
    public void A_visible_banner_pays_one_impression_per_refresh_and_a_hidden_one_none()
    {
        using var h = new SdkHarness(SdkHarness.Settings(s => { s.Formats.Interstitial = false; s.Formats.Rewarded = false; }));
        IMediationManager manager = h.Start();
        BannerView banner = manager.GetBannerView(BannerSize.Standard);
        var revenues = new List<double>();
        banner.OnImpression += (view, data) =>
        {
            Assert.Same(banner, view);
            revenues.Add(data.Revenue);
        };
        // Long enough for the banner to load, yet it earns nothing while inactive.
        h.Run(20);
        Assert.Empty(revenues);

        banner.IsActive = true;
        // Activating a loaded banner pays for the creative on show without waiting for the next
        // refresh.
        h.Run(0.1);
        Assert.Single(revenues);
        // 62 s take in two refreshes, each paying once, so the total goes from one to three.
        h.Run(62);

        Assert.Equal(3, revenues.Count);
        Assert.All(revenues, r => Assert.InRange(r, 0.0004, 0.0006));
        // Asking for the same size again returns the same view, so handlers and IsActive carry
        // over.
        Assert.Same(banner, manager.GetBannerView(BannerSize.Standard));
        banner.IsActive = false;
        h.Run(60);
        Assert.Equal(3, revenues.Count);
    }

    [Fact]
    public void A_banner_covered_by_a_full_screen_advert_Should_pay_nothing_until_it_closes_then_once()
    {
        using var h = new SdkHarness(SdkHarness.Settings(s =>
        {
            s.Formats.Rewarded = false;
            s.BannerRefreshSeconds = 10;
            // The interstitial can be closed only after 25 s, which leaves room for two 10 s
            // banner refreshes beneath it; autoClose is off so that the test decides when it ends.
            s.ClosableAfterSeconds = new FormatValues(25, 15, 0);
        }), autoClose: false);
        IMediationManager manager = h.Start();
        BannerView banner = manager.GetBannerView(BannerSize.Standard);
        h.Run(2);
        banner.IsActive = true;
        h.Run(0.1);
        Assert.Equal(1, h.Count(AdFormat.Banner, "impression"));

        manager.ShowInterstitial();
        // Two refreshes bring two creatives while the advert covers the banner.
        h.Run(27);
        // Loading goes on under the advert, from one creative to three, while the impression count
        // stays at the one paid before it.
        Assert.Equal(3, h.Count(AdFormat.Banner, "loaded"));
        Assert.Equal(1, h.Count(AdFormat.Banner, "impression"));
        Assert.True(manager.CurrentAdvert!.Close());
        h.Run(0.1);

        // The creative on show when the advert closed is paid once; the one replaced unseen is not.
        Assert.Equal(2, h.Count(AdFormat.Banner, "impression"));
        int shown = h.Delivered.FindIndex(r => r.Format == AdFormat.Interstitial && r.Callback == "shown");
        int closed = h.Delivered.FindIndex(r => r.Format == AdFormat.Interstitial && r.Callback == "closed");
        // The slice runs from \"shown\" up to but not including \"closed\", so the impression paid
        // on closing falls outside it. Both indexes are positions in the order of delivery.
        Assert.DoesNotContain(h.Delivered.Skip(shown).Take(closed - shown), r => r.Format == AdFormat.Banner && r.Callback == "impression");
        // One more refresh fits into this time and pays as usual, so normal payment resumes after
        // the cover is gone.
        h.Run(10.5);
        Assert.Equal(3, h.Count(AdFormat.Banner, "impression"));
    }

    [Fact]
    public void A_callback_raised_on_a_worker_thread_runs_on_the_main_thread_during_a_step()
    {
        using var h = new SdkHarness(SdkHarness.Settings());
        IMediationManager manager = h.Start();
        int? thread = null;
        manager.OnInterstitialLoaded += () => thread = Environment.CurrentManagedThreadId;

        int worker = 0;
        // The timers are run on a foreign thread, and Join makes sure they have finished. A null
        // afterwards therefore means that the callback is waiting for a step, not that the worker
        // is late.
        var thread2 = new Thread(() =>
        {
            h.Scheduler.Advance(2);
            worker = Environment.CurrentManagedThreadId;
        });
        thread2.Start();
        thread2.Join();
        Assert.Null(thread);
        h.Context.Step(0.1f);

        Assert.NotEqual(worker, thread);
        Assert.Equal(h.Context.Dispatcher.MainThreadId, thread);
    }

    [Fact]
    public void The_worker_scheduler_runs_timers_on_its_own_thread_in_step_with_the_engine()
    {
        using var h = new SdkHarness(SdkHarness.Settings());
        using var worker = new WorkerSdkScheduler();
        int? ranOn = null;
        int delivered = 0;
        // The timer posts back to the engine's dispatcher, so the test can tell the thread a timer
        // runs on from the thread its result arrives on.
        worker.Schedule(0.25, () =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            h.Context.Dispatcher.Post(() => delivered = Environment.CurrentManagedThreadId);
        });
        worker.DriveFrom(h.Context);

        h.Context.Step(0.2f);
        Assert.Null(ranOn);
        // Time goes from 0.2 to 0.3 s and passes the 0.25 s deadline. The next line reads the
        // result without waiting, so Step must not return before the worker has run what is due.
        h.Context.Step(0.1f);
        Assert.Equal(worker.WorkerThreadId, ranOn);
        // The posted action is certain to have run only after another step.
        h.Context.Step(0.1f);

        Assert.Equal(h.Context.Dispatcher.MainThreadId, delivered);
    }

    [Fact]
    public void A_failing_timer_on_the_worker_is_reported_and_later_timers_still_run()
    {
        var failures = new List<string>();
        using var worker = new WorkerSdkScheduler((what, e) => failures.Add($"{what}: {e.Message}"));
        bool later = false;
        worker.Schedule(1, () => throw new InvalidOperationException("boom"));
        worker.Schedule(2, () => later = true);

        // Takes a point in time, not a length, and returns after both timers have run. The one due
        // at 1 throws first, so the one due at 2 proves that the worker thread survived.
        worker.AdvanceTo(3);

        Assert.True(later);
        Assert.Equal("A timer of the mediation SDK failed: boom", Assert.Single(failures));
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        static List<SdkCallbackRecord> RunOnce()
        {
            using var h = new SdkHarness(SdkHarness.Settings(s =>
            {
                // Latency and fill both vary here, so the run depends on the random draws that the
                // seed must reproduce. Fixed values would hide a source of randomness outside the
                // seed.
                s.LoadLatencySeconds = new ValueRange(0.5, 3);
                s.FillRate = new FormatValues(0.5, 0.5, 0.5);
                s.Seed = 7;
            }));
            IMediationManager manager = h.Start();
            manager.GetBannerView(BannerSize.Standard).IsActive = true;
            for (int i = 0; i < 10; i++)
            {
                h.Run(6);
                manager.ShowInterstitial();
                manager.ShowRewarded();
            }
            return h.Delivered;
        }

        List<SdkCallbackRecord> first = RunOnce();

        // Makes sure the compared run got as far as paying for an advert, so equality covers more
        // than a few loads.
        Assert.Contains(first, r => r.Callback == "impression");
        Assert.Equal(first, RunOnce());
    }
}
