using _Scripts;
using Swarmline.Engine;
using Swarmline.Engine.Logging;
using RevenueDeliveryService = DefaultNamespace.RevenueDeliveryService;

namespace Swarmline.Game.Tests.Monetization;

/// <summary>A world with a runner, fake units, the desktop native classes and a reporter with its delivery over given endpoints.</summary>
internal sealed class ReporterHarness : IDisposable
{
    public const float Dt = 0.1f;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "swarmline-monetization-tests", Guid.NewGuid().ToString("N"));

    public ReporterHarness(AdsEndpoints endpoints, bool registerNativeClasses = true)
    {
        World = new TestWorld();
        Engine.Log.AddSink(Log);
        if (registerNativeClasses)
        {
            DesktopNativeClasses.Register(Engine.Bridge, _dataFolder, resetAdvertisingId: false);
        }
        var runnerObject = new GameObject(Engine, "CoroutineRunner");
        runnerObject.DontDestroyOnLoad();
        Runner = runnerObject.AddComponent<CoroutineRunner>();
        Delivery = new RevenueDeliveryService(Runner, endpoints);
        Reporter = new AdAnalyticsReporter(Ads, Runner, endpoints, Delivery);
    }

    public TestWorld World { get; }

    public EngineContext Engine => World.Engine;

    public MemoryLogSink Log { get; } = new();

    public FakeAdsService Ads { get; } = new();

    public CoroutineRunner Runner { get; }

    public RevenueDeliveryService Delivery { get; }

    public AdAnalyticsReporter Reporter { get; }

    public string DataFolder => _dataFolder;

    /// <summary>Steps frames, giving requests real time to finish, until <paramref name="done"/> or the real-time limit.</summary>
    public bool StepUntil(Func<bool> done, double realSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double start = Engine.Time.UnscaledTime;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }
            Engine.Step(Dt);
            // At most ten game seconds per real one, so a slow request stays short in game time.
            double ahead = (Engine.Time.UnscaledTime - start) / 10 - clock.Elapsed.TotalSeconds;
            Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
        }
        return true;
    }

    public int Count(LogLevel level, string prefix) => Log.Lines.Count(l => l.Level == level && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Reporter.Dispose();
        Delivery.Dispose();
        Engine.Dispose();
        if (Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }
}
