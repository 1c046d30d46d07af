using System.Numerics;
using CasWrapper;
using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Ads.Common;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Timing;
using Swarmline.MediationSdk;
using Swarmline.MediationSdk.Settings;
using Wrapper;

namespace Swarmline;

/// <summary>
/// The ads layer without the game: the simulated SDK and the adapter's service, each format loading by
/// itself, the interstitial and the rewarded advert shown once a minute (half a minute apart), the banner
/// made visible once ready. Every SDK callback and show request goes to the trace as an "ad" line.
/// </summary>
internal sealed class AdsDemo : IDisposable
{
    private const double ShowInterval = 60;

    private readonly EngineContext _engine;
    private readonly WorkerSdkScheduler _scheduler;
    private readonly SdkTraceWriter _traceWriter;
    private readonly CasSdkAds _ads;
    private readonly IAdUnitPlace _adsPlace = new AdUnitPlace("Ads");
    private readonly IAdUnitPlace _bannerPlace = new AdUnitPlace("banner");

    private AdsDemo(EngineContext engine, MediationSettings settings, bool headless)
    {
        _engine = engine;
        _scheduler = new WorkerSdkScheduler();
        var runtime = new MediationRuntime(settings, _scheduler, engine.Dispatcher, autoCloseAdverts: headless, engine.Log.Exception);
        _traceWriter = new SdkTraceWriter(runtime, engine.Trace);
        _scheduler.DriveFrom(engine);
        var runner = new EngineRoutineRunner(engine);
        _ads = new CasSdkAds(new DemoCreator(engine, runner));
        if (_ads.Builder.Initializer.IsInitialized)
        {
            OnStarted();
        }
        else
        {
            _ads.Builder.Initializer.OnMediationInitialized += OnStarted;
        }
    }

    /// <summary>Starts the demo; null, with the reason on <paramref name="error"/>, when the SDK's configuration cannot be read.</summary>
    public static AdsDemo? Start(EngineContext engine, bool headless, TextWriter error)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", MediationSettings.AssetPath);
        try
        {
            return new AdsDemo(engine, MediationSettings.Load(path), headless);
        }
        catch (Exception e) when (e is FileNotFoundException or JsonFormatException or IOException)
        {
            error.WriteLine($"swarmline: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _traceWriter.Dispose();
        _scheduler.Dispose();
    }

    private void OnStarted()
    {
        IAdsService service = _ads.CreateAdsService();
        _engine.Routines.Start(ShowEveryMinute(service, AdType.Inter, ShowInterval), owner: null);
        _engine.Routines.Start(ShowEveryMinute(service, AdType.Rewarded, ShowInterval * 1.5), owner: null);
        _engine.Routines.Start(ShowBannerWhenReady(service), owner: null);
    }

    private IEnumerator<Wait> ShowEveryMinute(IAdsService service, AdType type, double firstAt)
    {
        yield return Wait.RealSeconds(firstAt);
        while (true)
        {
            // As the game's policy does: ask only when an advert is ready.
            if (service.IsAdReady(type))
            {
                service.ShowAd(type, _adsPlace, OnOutcome);
            }
            yield return Wait.RealSeconds(ShowInterval);
        }
    }

    private IEnumerator<Wait> ShowBannerWhenReady(IAdsService service)
    {
        while (!service.IsAdReady(AdType.Banner))
        {
            yield return Wait.RealSeconds(1);
        }
        service.ShowAd(AdType.Banner, _bannerPlace, null);
    }

    private void OnOutcome(AdShowInfo info) => _engine.Log.Info($"Ads demo: show from '{info.From?.StringValue}' reported {(info.Success ? "success" : "no success")}.");

    /// <summary>The two objects the adapter asks its creator for, made by hand in place of a container.</summary>
    private sealed class DemoCreator : ICreator
    {
        private readonly EngineContext _engine;
        private readonly ICoroutineRunner _runner;

        public DemoCreator(EngineContext engine, ICoroutineRunner runner)
        {
            _engine = engine;
            _runner = runner;
        }

        public GameObject InstantiatePrefab(Template prefab) => _engine.Instantiate(prefab);

        public GameObject InstantiatePrefab(Template prefab, Transform parentTransform) => _engine.Instantiate(prefab, parentTransform);

        public GameObject InstantiatePrefab(Template prefab, Vector3 position, Quaternion rotation, Transform? parentTransform) =>
            _engine.Instantiate(prefab, position, rotation, parentTransform);

        public T Instantiate<T>(params object[] args) where T : class
        {
            if (typeof(T) == typeof(CASServiceBuilder))
            {
                return (T)(object)new CASServiceBuilder(_runner);
            }
            if (typeof(T) == typeof(CasSdkAnalytics) && args.Length == 1 && args[0] is IAdsService service)
            {
                return (T)(object)new CasSdkAnalytics(service);
            }
            throw new NotSupportedException($"The ads demo cannot make {typeof(T).Name}.");
        }
    }
}
