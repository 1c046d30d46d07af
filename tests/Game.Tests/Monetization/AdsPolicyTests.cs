/*
 * Checks when the ads policy offers interstitials, rewarded adverts and banners. The harness
 * supplies a fallback configuration and ad units whose readiness, loads and outcomes are set by
 * the test, while stepped frames drive the start delay and the cooldown. Publications are
 * collected in InterEvents and RewardEvents, so tests compare whole sequences and notice a missing
 * or an extra event. One test drives an OfferGate directly, to reach the state before any
 * configuration is known.
 */
using _Scripts;
using DefaultNamespace;

namespace Swarmline.Game.Tests.Monetization;

public sealed class AdsPolicyTests
{
    /// <summary>
    /// A cap of -1 sets no limit, so all 10 attempts succeed. A cap of 0 still lets one offer
    /// through, the same as a cap of 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 10)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void The_cap_Should_limit_the_offers_taken_in_a_run(int cap, int expectedOffers)
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: cap));
        h.Ads.Inter.Ready = true;
        h.Ads.Rewarded.Ready = true;
        int interOffers = 0;
        int rewardOffers = 0;
        for (int attempt = 0; attempt < 10; attempt++)
        {
            // Each round lasts 1.5 s, longer than the 1 s cooldown, so only the cap can keep a
            // gate closed when the round is checked.
            h.StepSeconds(1.5);
            if (h.Policy.InterAvailable)
            {
                interOffers++;
                h.Policy.OnInterAdsClicked(null);
                // Taking an offer closes the gate within the call, not on the next frame.
                Assert.False(h.Policy.InterAvailable);
            }
            if (h.Policy.RewardAvailable)
            {
                rewardOffers++;
                h.Policy.OnRewardAdsClicked(null);
            }
        }
        Assert.Equal(expectedOffers, interOffers);
        Assert.Equal(expectedOffers, rewardOffers);
        Assert.Equal(expectedOffers, h.Ads.Inter.Shows);
        Assert.Equal(expectedOffers, h.Ads.Rewarded.Shows);
    }

    [Fact]
    public void A_start_delay_of_zero_Should_open_the_gate_on_the_next_update()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 5f, cap: 7));
        h.Ads.Inter.Ready = true;
        Assert.False(h.Policy.InterAvailable);
        // The first step brings the fallback configuration, and by the second the zero delay has
        // run out. The single true below also shows that nothing was published before the gate
        // opened.
        h.Step(2);
        Assert.True(h.Policy.InterAvailable);
        Assert.Equal([true], h.InterEvents);
    }

    // An unreachable backend ends the request in a later frame, and the offers are taken inside a frame,
    // as a tap is: both timers are made part-way through a frame whose time has already been counted.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 7f)]
    public void The_start_delay_and_the_cooldown_Should_open_the_gates_in_the_first_frame_at_or_after_their_time(float dt)
    {
        var unreachable = new AdsEndpoints { BackendBaseAddress = "http://127.0.0.1:9" };
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 20f, cooldown: 45f, cap: -1), unreachable);
        h.Ads.Inter.Ready = true;
        h.Ads.Rewarded.Ready = true;
        // The frame in which the configuration appears is the zero point for both start delays,
        // since the gates can't start timing before they know their settings.
        double started = StepUntil(h, dt, () => h.Policy.Config is not null);
        Assert.True(h.Engine.Time.FrameCount > 1, "the policy should start inside a later frame");
        double interOpened = StepUntil(h, dt, () => h.Policy.InterAvailable);
        double rewardOpened = StepUntil(h, dt, () => h.Policy.RewardAvailable);
        // The lower bound rejects a gate that opens early by counting time from before its timer
        // was made, and the upper one allows a single frame of lateness. At 60 frames a second the
        // gate must open between 20 s and about 20.017 s.
        Assert.InRange(interOpened - started, 20.0, 20.0 + dt);
        Assert.InRange(rewardOpened - started, 20.0, 20.0 + dt);

        h.Engine.Routines.Start(TakeBothOffersNextFrame(h));
        // One step is enough to run the routine past its NextFrame wait, so both offers are taken
        // in the middle of this frame, and its time is the start of both cooldowns.
        h.Engine.Step(dt);
        double taken = h.Engine.Time.UnscaledTime;
        Assert.False(h.Policy.InterAvailable || h.Policy.RewardAvailable);
        double interReopened = StepUntil(h, dt, () => h.Policy.InterAvailable);
        // If both gates reopened in the same frame, this call finds its condition already true,
        // runs no frame and returns the same time.
        double rewardReopened = StepUntil(h, dt, () => h.Policy.RewardAvailable);
        Assert.InRange(interReopened - taken, 45.0, 45.0 + dt);
        Assert.InRange(rewardReopened - taken, 45.0, 45.0 + dt);
    }

    /// <summary>
    /// Takes both offers from inside a running frame, which a direct call between two steps could
    /// not do.
    /// </summary>
    private static IEnumerator<Swarmline.Engine.Timing.Wait> TakeBothOffersNextFrame(PolicyHarness h)
    {
        yield return Swarmline.Engine.Timing.Wait.NextFrame;
        h.Policy.OnInterAdsClicked(null);
        h.Policy.OnRewardAdsClicked(null);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/>; the real time of that frame.</summary>
    private static double StepUntil(PolicyHarness h, float dt, Func<bool> done)
    {
        // The 20 s limit is on the wall clock, not on engine time, so a condition that is never
        // met ends in a failed assertion instead of a hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 20)
        {
            h.Engine.Step(dt);
            if (h.Policy.Config is null)
            {
                // The backend request fails in real time, not in stepped time. Pausing while it is
                // pending keeps thousands of frames from passing before it ends; afterwards the
                // frames run at full speed.
                Thread.Sleep(1);
            }
        }
        Assert.True(done());
        return h.Engine.Time.UnscaledTime;
    }

    [Fact]
    public void An_advert_loaded_before_the_delay_ends_Should_be_published_when_the_delay_ends()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 2f, cooldown: 5f, cap: 7));
        h.StepSeconds(0.5);
        // A load behind a closed gate is still published, as false. The steps then reach 1.7 s,
        // short of the 2 s delay, and finally 2.2 s, where the gate opens and publishes true
        // without another load.
        h.Ads.Inter.RaiseLoaded();
        Assert.False(h.Policy.InterAvailable);
        Assert.Equal([false], h.InterEvents);
        h.StepSeconds(1.2);
        Assert.False(h.Policy.InterAvailable);
        h.StepSeconds(0.5);
        Assert.True(h.Policy.InterAvailable);
        Assert.Equal([false, true], h.InterEvents);
    }

    [Fact]
    public void A_disabled_gate_Should_publish_false_on_every_load_and_never_open()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: -1, interEnabled: false));
        h.Step(2);
        h.Ads.Inter.RaiseLoaded();
        h.StepSeconds(30);
        h.Ads.Inter.RaiseLoaded();
        Assert.False(h.Policy.InterAvailable);
        // One false for each of the two loads and nothing else: the 30 s between them bring no
        // publication from a disabled gate.
        Assert.Equal([false, false], h.InterEvents);
        Assert.True(h.Policy.RewardAvailable || !h.Ads.Rewarded.Ready);
    }

    [Fact]
    public void Two_recomputations_with_the_same_result_Should_raise_the_event_twice()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        h.Ads.Rewarded.Ready = true;
        h.Step(2);
        h.Ads.Rewarded.RaiseLoaded();
        h.Ads.Rewarded.RaiseLoaded();
        // The first true comes from the gate opening and the others from the two loads. Equal
        // results are not merged, so a button hidden by a click can be shown again by a repeated
        // true.
        Assert.Equal([true, true, true], h.RewardEvents);
    }

    [Fact]
    public void Taking_an_offer_with_no_advert_ready_Should_do_nothing()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        h.Step(2);
        int outcomes = 0;
        h.Policy.OnInterAdsClicked(_ => outcomes++);
        Assert.Equal(0, h.Ads.Inter.Shows);
        Assert.Equal(0, outcomes);
        // The one false dates from the gate opening with nothing ready. The refused offer adds no
        // event, shows nothing and never calls the outcome callback.
        Assert.Equal([false], h.InterEvents);
    }

    [Fact]
    public void An_offer_taken_before_the_policy_is_known_Should_close_the_gate_until_the_start_delay_opens_it()
    {
        using var h = new PolicyHarness();
        h.Ads.Inter.Ready = true;
        var gate = new OfferGate(h.Engine, h.Ads, PebblewickGames.Environment.Ads.AdType.Inter, "interstitial");
        var published = new List<bool>();
        gate.Changed += published.Add;
        // The take counts and publishes false even though the gate has not been started. Two
        // seconds of frames don't reopen it, because only Start sets a delay running.
        gate.Take();
        h.StepSeconds(2);
        Assert.Equal([false], published);
        Assert.Equal(1, gate.TakenCount);
        gate.Start(new SharedServerAdUnit(true, 0f, 5f, 7));
        h.Step(2);
        Assert.Equal([false, true], published);
    }

    [Fact]
    public void Every_outcome_of_one_show_Should_reach_the_caller()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        h.Ads.Inter.Ready = true;
        h.Step(2);
        var outcomes = new List<bool>();
        h.Policy.OnInterAdsClicked(outcomes.Add);
        h.Ads.Inter.Finish(true);
        h.Ads.Inter.Finish(false);
        // The policy does not filter repeated outcomes, so a caller that must act only once has to
        // guard itself, as the advert buttons do.
        Assert.Equal([true, false], outcomes);
        Assert.Equal(["Ads"], h.Ads.Inter.ShownFrom);
    }

    [Fact]
    public void The_banner_Should_show_once_ready_and_again_after_each_paid_impression()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        h.StepSeconds(3);
        Assert.Equal(0, h.Ads.Banner.Shows);
        h.Ads.Banner.Ready = true;
        // Setting Ready raises no load event here, so the policy must look for a ready banner by
        // itself, and it has to find one within 1.2 s.
        h.StepSeconds(1.2);
        Assert.Equal(1, h.Ads.Banner.Shows);
        Assert.Equal(["banner"], h.Ads.Banner.ShownFrom);
        // A paid impression both logs its revenue and makes the policy show the banner again.
        h.Ads.Banner.Pay(new TestAdInfo("banner", "GoogleAds", 0.001));
        h.Step(2);
        Assert.Equal(2, h.Ads.Banner.Shows);
        Assert.Contains(h.Log.Lines, l => l.Text.StartsWith("Banner revenue: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_banner_Should_never_be_shown()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7, banner: false));
        h.Ads.Banner.Ready = true;
        h.StepSeconds(3);
        Assert.Equal(0, h.Ads.Banner.Shows);
    }

    [Fact]
    public void With_no_backend_the_policy_Should_take_the_fallback_and_log_the_empty_answer()
    {
        // Delay, cooldown and cap all differ, so a value copied into the wrong field would fail a
        // check below.
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 3f, cooldown: 4f, cap: 2));
        h.Step();
        AdsServerConfig config = Assert.IsType<AdsServerConfig>(h.Policy.Config);
        Assert.Equal(3f, config.Interstitial!.Delay_before_start);
        Assert.Equal(4f, config.Rewarded!.Cooldown_time);
        Assert.Equal(2, config.Rewarded.Max_count_show);
        Assert.Contains(h.Log.Lines, l => l.Text == "Type ads - ");
    }

    [Fact]
    public void Dispose_Should_unsubscribe_the_loaded_handlers()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        h.Step(2);
        // Checking for one subscriber first gives the zeros after Dispose a meaning: the handler
        // was there and has been removed.
        Assert.Equal(1, h.Ads.Inter.LoadedSubscribers);
        h.Policy.Dispose();
        Assert.Equal(0, h.Ads.Inter.LoadedSubscribers);
        Assert.Equal(0, h.Ads.Rewarded.LoadedSubscribers);
    }

    [Fact]
    public void The_trace_Should_show_each_publication_as_a_policy_event()
    {
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7));
        var stream = new MemoryStream();
        h.Engine.Trace.Open(stream);
        h.Ads.Rewarded.Ready = true;
        h.Step(2);
        // The trace is closed before its bytes are read, so that everything written has reached
        // the stream. The interstitial was never made ready, hence its false.
        h.Engine.Trace.Close();
        string text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        Assert.Contains("\"type\":\"policy\",\"format\":\"rewarded\",\"available\":true", text, StringComparison.Ordinal);
        Assert.Contains("\"type\":\"policy\",\"format\":\"interstitial\",\"available\":false", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_fallback_asset_Should_hold_the_entry_defaults()
    {
        string path = Path.Combine(ShippedLevels.Directory, "..", DefaultAdsServerConfig.AssetPath);
        var asset = DefaultAdsServerConfig.Load(path);
        Assert.True(asset.Interstitial.Enabled);
        Assert.Equal(10f, asset.Interstitial.Delay_before_start);
        Assert.Equal(60f, asset.RewardedAd.Cooldown_time);
        Assert.Equal(7, asset.RewardedAd.Max_count_show);
        Assert.True(asset.Banner.Enabled);
    }
}
