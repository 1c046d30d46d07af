/*
 * Assembles what a test of the ads policy needs: a world, a coroutine runner, fake units and the
 * policy itself, with its availability events collected in lists. The test sets up the fakes,
 * moves game time with Step or StepSeconds, and then reads the policy, the lists or the log.
 * Without arguments the policy gets a default fallback and the offline endpoints.
 */
using _Scripts;
using AdsService = DefaultNamespace.AdsService;
using CommandAdsFactory = PebblewickGames.Ads.CommandAdsFactory;
using Swarmline.Engine;
using Swarmline.Engine.Logging;

namespace Swarmline.Game.Tests.Monetization;

/// <summary>A level world with a runner, three fake units and a policy over them.</summary>
internal sealed class PolicyHarness : IDisposable
{
    public const float Dt = 0.1f;

    public PolicyHarness(DefaultAdsServerConfig? fallback = null, AdsEndpoints? endpoints = null)
    {
        World = new TestWorld();
        // Added before the policy is built, so lines logged during its construction are caught
        // too.
        Engine.Log.AddSink(Log);
        var runnerObject = new GameObject(Engine, "CoroutineRunner");
        runnerObject.DontDestroyOnLoad();
        Runner = runnerObject.AddComponent<CoroutineRunner>();
        Factory = new CommandAdsFactory(Ads, () => false);
        Fallback = fallback ?? new DefaultAdsServerConfig();
        Policy = new AdsService(Factory, Ads, Runner, Fallback, endpoints ?? AdsEndpoints.Offline);
        // The handlers are attached once the policy exists, so the lists hold only changes raised
        // after its constructor has returned.
        Policy.OnChangeAvailableInterstitial += v => InterEvents.Add(v);
        Policy.OnChangeAvailableReward += v => RewardEvents.Add(v);
    }

    public TestWorld World { get; }

    public EngineContext Engine => World.Engine;

    public MemoryLogSink Log { get; } = new();

    public FakeAdsService Ads { get; } = new();

    public CoroutineRunner Runner { get; }

    public CommandAdsFactory Factory { get; }

    public DefaultAdsServerConfig Fallback { get; }

    public AdsService Policy { get; }

    public List<bool> InterEvents { get; } = new();

    public List<bool> RewardEvents { get; } = new();

    /// <summary>
    /// One delay, cooldown and cap serve both the interstitial and the rewarded ad; only the
    /// enabled flags can differ between them.
    /// </summary>
    public static DefaultAdsServerConfig Config(float delay, float cooldown, int cap, bool interEnabled = true, bool rewardedEnabled = true, bool banner = true)
    {
        var config = new DefaultAdsServerConfig();
        config.Interstitial.Enabled = interEnabled;
        config.Interstitial.Delay_before_start = delay;
        config.Interstitial.Cooldown_time = cooldown;
        config.Interstitial.Max_count_show = cap;
        config.RewardedAd.Enabled = rewardedEnabled;
        config.RewardedAd.Delay_before_start = delay;
        config.RewardedAd.Cooldown_time = cooldown;
        config.RewardedAd.Max_count_show = cap;
        config.Banner.Enabled = banner;
        return config;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    /// <summary>
    /// Rounds up to whole frames: 0.25 s is 2.5 frames and becomes 3. The small subtraction stops
    /// float rounding from adding a frame, as with 0.3f, whose quotient lies just above 3 and would
    /// otherwise give 4.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Dt - 1e-6));

    public void Dispose() => Engine.Dispose();
}
