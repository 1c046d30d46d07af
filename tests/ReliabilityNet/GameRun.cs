using System.Diagnostics;
using _Scripts;
using AdsService = DefaultNamespace.AdsService;
using RevenueDeliveryService = DefaultNamespace.RevenueDeliveryService;
using PebblewickGames.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Tests.Monetization;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>One run of the game's ads reporting: an engine, a runner, fake units and a reporter with its delivery on a given data folder.</summary>
internal sealed class GameRun : IDisposable
{
    public const float Dt = 0.1f;

    public GameRun(AdsEndpoints endpoints, string dataFolder, TimeSpan? httpTimeout = null, DefaultAdsServerConfig? fallback = null, TimeProvider? clock = null)
    {
        Engine = new EngineContext(1);
        Engine.Log.AddSink(Log);
        if (httpTimeout is { } timeout)
        {
            Engine.Http.Timeout = timeout;
        }
        Engine.Scenes.Register(new SceneDefinition("Empty", 1, static (_, _) => { }));
        Engine.Scenes.LoadScene("Empty");
        DesktopNativeClasses.Register(Engine.Bridge, dataFolder, resetAdvertisingId: false);
        var runnerObject = new GameObject(Engine, "CoroutineRunner");
        runnerObject.DontDestroyOnLoad();
        Runner = runnerObject.AddComponent<CoroutineRunner>();
        endpoints = endpoints with { DataDirectory = dataFolder };
        Delivery = new RevenueDeliveryService(Runner, endpoints, clock ?? TimeProvider.System);
        Reporter = new AdAnalyticsReporter(Ads, Runner, endpoints, Delivery);
        if (fallback is not null)
        {
            Policy = new AdsService(new CommandAdsFactory(Ads, static () => false), Ads, Runner, fallback, endpoints);
        }
    }

    /// <summary>The ads policy, when the run was given a fallback for it.</summary>
    public AdsService? Policy { get; }

    public EngineContext Engine { get; }

    public MemoryLogSink Log { get; } = new();

    public FakeAdsService Ads { get; } = new();

    public CoroutineRunner Runner { get; }

    public RevenueDeliveryService Delivery { get; }

    public AdAnalyticsReporter Reporter { get; }

    /// <summary>The longest single frame seen by <see cref="StepUntil"/>, in real milliseconds.</summary>
    public double LongestStepMs { get; private set; }

    /// <summary>
    /// Steps frames until <paramref name="done"/> or the real-time limit. The engine's clock runs at most
    /// <paramref name="speed"/> times the real one, so a request's real latency stays small in game time
    /// however slow the machine; at speed 1 real timeouts meet game-time waits as in play.
    /// </summary>
    public bool StepUntil(Func<bool> done, double realSeconds = 20, float dt = Dt, double speed = 10)
    {
        var clock = Stopwatch.StartNew();
        var step = new Stopwatch();
        double start = Engine.Time.UnscaledTime;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }
            step.Restart();
            Engine.Step(dt);
            LongestStepMs = Math.Max(LongestStepMs, step.Elapsed.TotalMilliseconds);
            double ahead = (Engine.Time.UnscaledTime - start) / speed - clock.Elapsed.TotalSeconds;
            Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
        }
        return true;
    }

    public int Count(LogLevel level, string prefix) =>
        Log.Lines.Count(l => l.Level == level && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Policy?.Dispose();
        Reporter.Dispose();
        Delivery.Dispose();
        Engine.Dispose();
    }
}
