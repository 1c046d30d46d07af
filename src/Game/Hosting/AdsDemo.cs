using CasWrapper;
using PebblewickGames.Ads;
using PebblewickGames.Ads.Common;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Timing;
using Swarmline.Game.Content;
using Swarmline.Mediation;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Game.Hosting;

/// <summary>
/// The ads layer without the game: the simulated SDK and the adapter's service, each format loading by
/// itself, the interstitial shown a few seconds after the start and the rewarded advert half a minute
/// later, each then once a minute as soon as it is ready, the banner
/// made visible once ready. Every SDK callback and show request goes to the trace as an "ad" line.
/// </summary>
public sealed class AdsDemo : IDisposable
{
    private const double ShowInterval = 60;

    // A short demo must show something: the first interstitial comes this soon, the rewarded advert half an interval later.
    private const double FirstShowAt = 3;

    private readonly EngineContext _engine;
    private readonly SimulatedMediationHost _host;
    private readonly CasSdkAds _ads;
    private readonly IAdUnitPlace _adsPlace = new AdUnitPlace("Ads");
    private readonly IAdUnitPlace _bannerPlace = new AdUnitPlace("banner");

    private AdsDemo(EngineContext engine, MediationSettings settings, bool headless)
    {
        _engine = engine;
        _host = SimulatedMediationHost.Start(engine, settings, autoCloseAdverts: headless);
        // Esc and P open the game's pause menu, which is where quitting is asked.
        PauseScreen.Build(engine, null, new LevelSettings());
        _ads = new CasSdkAds(new AdapterCreator(engine, new EngineRoutineRunner(engine)));
        if (_ads.Builder.Initializer.IsInitialized)
        {
            OnStarted();
        }
        else
        {
            _ads.Builder.Initializer.OnMediationInitialized += OnStarted;
        }
    }

    /// <summary>Starts the demo on <paramref name="engine"/>.</summary>
    /// <param name="engine">The engine whose clock, dispatcher, log and trace the SDK uses.</param>
    /// <param name="autoCloseAdverts">Full-screen adverts close by themselves (headless runs).</param>
    /// <exception cref="ArgumentNullException"><paramref name="engine"/> is null.</exception>
    /// <exception cref="AdsSetupException">The SDK's configuration cannot be read.</exception>
    public static AdsDemo Start(EngineContext engine, bool autoCloseAdverts)
    {
        ArgumentNullException.ThrowIfNull(engine);
        MediationSettings settings;
        try
        {
            settings = SimulatedMediationHost.LoadSettings();
        }
        catch (Exception e) when (AdsSetupException.IsFileProblem(e))
        {
            throw new AdsSetupException(e.Message, e);
        }
        return new AdsDemo(engine, settings, autoCloseAdverts);
    }

    public void Dispose() => _host.Dispose();

    private void OnStarted()
    {
        IAdsService service = _ads.CreateAdsService();
        _engine.Routines.Start(ShowEveryMinute(service, AdType.Inter, FirstShowAt), owner: null);
        _engine.Routines.Start(ShowEveryMinute(service, AdType.Rewarded, FirstShowAt + (ShowInterval / 2)), owner: null);
        _engine.Routines.Start(ShowBannerWhenReady(service), owner: null);
    }

    private IEnumerator<Wait> ShowEveryMinute(IAdsService service, AdType type, double firstAt)
    {
        yield return Wait.RealSeconds(firstAt);
        while (true)
        {
            // As the game's policy does: ask only when an advert is ready; one not ready yet is asked again each second.
            while (!service.IsAdReady(type))
            {
                yield return Wait.RealSeconds(1);
            }
            service.ShowAd(type, _adsPlace, OnOutcome);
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
}
