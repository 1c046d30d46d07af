/*
 * Runs the ads policy against a loopback backend seeded with a default policy and one for a known
 * package. Each test gives the harness a local fallback with other values, then steps frames until
 * Policy.Config is set or 20 real seconds have passed. The request takes real time while game time
 * moves by steps, so the loops sleep between frames.
 */
using _Scripts;

namespace Swarmline.Game.Tests.Monetization;

public sealed class PolicyBackendTests
{
    /// <summary>
    /// The default switches every ad type off and the package entry switches every type on, so a
    /// single Enabled flag tells which of the two was served.
    /// </summary>
    private const string Seed = """
        {
          "default": { "interstitial": { "enabled": false, "delay_before_start": 0, "cooldown_time": 1, "max_count_show": 1 },
                       "rewarded": { "enabled": false, "delay_before_start": 0, "cooldown_time": 1, "max_count_show": 1 },
                       "banner": { "enabled": false } },
          "packages": { "com.brightmoor.swarmline": {
                       "interstitial": { "enabled": true, "delay_before_start": 3, "cooldown_time": 45, "max_count_show": 3 },
                       "rewarded": { "enabled": true, "delay_before_start": 1, "cooldown_time": 30, "max_count_show": -1 },
                       "banner": { "enabled": true } } }
        }
        """;

    [Fact]
    public async Task The_start_delay_Should_count_from_the_end_of_the_policy_request()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync(Seed);
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7), backend.Endpoints);
        h.Ads.Inter.Ready = true;
        // Frames of 1.5 s while the request is out: it is heard in a frame well after app start.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (h.Policy.Config is null && clock.Elapsed.TotalSeconds < 20)
        {
            // Two such frames already reach 3 s, the seeded interstitial delay, so a gate counted
            // from app start would be open by the time the answer is heard.
            h.Engine.Step(1.5f);
            Thread.Sleep(20);
        }
        Assert.NotNull(h.Policy.Config);
        double heardAt = h.Engine.Time.UnscaledTime;
        Assert.True(heardAt >= 3.0, $"the request was heard at {heardAt} s");
        Assert.Equal(45f, h.Policy.Config.Interstitial!.Cooldown_time);
        Assert.Equal(3, h.Policy.Config.Interstitial.Max_count_show);
        Assert.Equal(-1, h.Policy.Config.Rewarded!.Max_count_show);

        // Counted from app start the gate would open at 3 s; counted from the answer, at heardAt + 3.
        while (h.Engine.Time.UnscaledTime < heardAt + 2.85)
        {
            // If the answer is heard at 4.5 s, the loop ends near 7.4 s with the gate still shut.
            // The 0.3 s stepped afterwards passes 7.5 s, where it opens.
            h.Step();
        }
        Assert.False(h.Policy.InterAvailable);
        h.StepSeconds(0.3);
        Assert.True(h.Policy.InterAvailable);
    }

    [Fact]
    public async Task An_unknown_package_Should_get_the_backends_default_policy()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync(Seed);
        AdsEndpoints endpoints = backend.Endpoints with { PackageIdentifier = "org.example.other&bundle_id=com.brightmoor.swarmline" };
        using var h = new PolicyHarness(PolicyHarness.Config(delay: 0f, cooldown: 1f, cap: 7), endpoints);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (h.Policy.Config is null && clock.Elapsed.TotalSeconds < 20)
        {
            h.Step();
            Thread.Sleep(5);
        }
        // The identifier is escaped, so its '&' cannot smuggle in a second key.
        Assert.False(Assert.IsType<DefaultNamespace.AdsServerConfig>(h.Policy.Config).Banner!.Enabled);
        // In the logged address '&' is %26 and '=' is %3D, so the whole identifier is one value.
        Assert.Contains(h.Log.Lines, l => l.Text.EndsWith("/ads_config?bundle_id=org.example.other%26bundle_id%3Dcom.brightmoor.swarmline", StringComparison.Ordinal));
    }
}
