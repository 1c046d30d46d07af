using System.Diagnostics;
using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Tests.Monetization;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>One run of the game's ads reporting: an engine, a runner, fake units and a reporter on a given data folder.</summary>
internal sealed class GameRun : IDisposable
{
    public const float Dt = 0.1f;

    public GameRun(AdsEndpoints endpoints, string dataFolder, TimeSpan? httpTimeout = null)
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
        Reporter = new AdAnalyticsReporter(Ads, Runner, endpoints with { DataDirectory = dataFolder });
    }

    public EngineContext Engine { get; }

    public MemoryLogSink Log { get; } = new();

    public FakeAdsService Ads { get; } = new();

    public CoroutineRunner Runner { get; }

    public AdAnalyticsReporter Reporter { get; }

    /// <summary>The longest single frame seen by <see cref="StepUntil"/>, in real milliseconds.</summary>
    public double LongestStepMs { get; private set; }

    /// <summary>Steps frames, giving requests real time to finish, until <paramref name="done"/> or the real-time limit.</summary>
    public bool StepUntil(Func<bool> done, double realSeconds = 20, float dt = Dt)
    {
        var clock = Stopwatch.StartNew();
        var step = new Stopwatch();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }
            step.Restart();
            Engine.Step(dt);
            LongestStepMs = Math.Max(LongestStepMs, step.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        return true;
    }

    public int Count(LogLevel level, string prefix) =>
        Log.Lines.Count(l => l.Level == level && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Reporter.Dispose();
        Engine.Dispose();
    }
}
