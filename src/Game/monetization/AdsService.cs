using _Scripts;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Net;
using Swarmline.Engine.Timing;

namespace DefaultNamespace;

/// <summary>
/// The game's ads policy: fetches the policy document once, then runs an availability gate for
/// interstitials and one for rewarded adverts (start delay, cooldown after each offer, cap per run),
/// publishes availability to the ad buttons and keeps a banner up.
/// </summary>
public sealed partial class AdsService : IDisposable
{
    private static readonly JsonReadOptions PolicyReadOptions = new() { EmptyAsDefault = true, NullAsDefault = true };

    private readonly CommandAdsFactory _adsService;
    private readonly IAdsService _iadsService;
    private readonly CoroutineRunner _coroutineRunner;
    private AdsServerConfig? _adsServerConfig;
    // The interstitial and rewarded gates: open flag, offers taken and last published availability of each.
    private readonly OfferGate _interGate;
    private readonly OfferGate _rewardedGate;
    private readonly RoutineHandle? _coroutine;
    private readonly DefaultAdsServerConfig _defaultAdsServerConfig;
    private readonly AdsEndpoints _endpoints;
    private readonly IAdUnitPlace _adsPlace = new AdUnitPlace("Ads");
    private readonly IAdUnitPlace _bannerPlace = new AdUnitPlace("banner");

    /// <summary>Stores its services and starts the policy request on <paramref name="coroutineRunner"/>.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The ads service has fewer than three units.</exception>
    public AdsService(
        CommandAdsFactory adsService,
        IAdsService iadsService,
        CoroutineRunner coroutineRunner,
        DefaultAdsServerConfig defaultAdsServerConfig,
        AdsEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        ArgumentNullException.ThrowIfNull(iadsService);
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        ArgumentNullException.ThrowIfNull(defaultAdsServerConfig);
        ArgumentNullException.ThrowIfNull(endpoints);
        AdUnitPositions.RequireAll(iadsService, nameof(iadsService));
        _adsService = adsService;
        _iadsService = iadsService;
        _coroutineRunner = coroutineRunner;
        _defaultAdsServerConfig = defaultAdsServerConfig;
        _endpoints = endpoints;
        _interGate = new OfferGate(Engine, iadsService, AdType.Inter, "interstitial");
        _rewardedGate = new OfferGate(Engine, iadsService, AdType.Rewarded, "rewarded");
        _coroutine = _coroutineRunner.StartCoroutine(CheckServer());
    }

    public event Action<bool>? OnChangeAvailableInterstitial
    {
        add => _interGate.Changed += value;
        remove => _interGate.Changed -= value;
    }

    public event Action<bool>? OnChangeAvailableReward
    {
        add => _rewardedGate.Changed += value;
        remove => _rewardedGate.Changed -= value;
    }

    public bool InterAvailable => _interGate.Available;

    public bool RewardAvailable => _rewardedGate.Available;

    /// <summary>The policy in force; null until the request has ended.</summary>
    public AdsServerConfig? Config => _adsServerConfig;

    private EngineContext Engine => _coroutineRunner.Engine;

    /// <summary>Takes an interstitial offer when an advert is ready; <paramref name="onShowed"/> hears each outcome.</summary>
    public void OnInterAdsClicked(Action<bool>? onShowed) => TakeOffer(AdType.Inter, StartInterLogic, _adsService.ShowInter, onShowed);

    /// <summary>Takes a rewarded offer when an advert is ready; <paramref name="onShowed"/> hears each outcome.</summary>
    public void OnRewardAdsClicked(Action<bool>? onShowed) => TakeOffer(AdType.Rewarded, StartRewardedLogic, _adsService.ShowReward, onShowed);

    public void Dispose()
    {
        IAdUnit? inter = _iadsService.Unit(AdType.Inter);
        IAdUnit? rewarded = _iadsService.Unit(AdType.Rewarded);
        if (inter is not null)
        {
            inter.Loaded -= UpdateInterButton;
        }
        if (rewarded is not null)
        {
            rewarded.Loaded -= UpdateRewardedButton;
        }
        if (_coroutine is { IsRunning: true } && _coroutineRunner.IsAlive())
        {
            _coroutineRunner.StopCoroutine(_coroutine);
        }
    }

    /// <summary>
    /// The policy read from a backend answer: keys exact first, then ignoring case. Null when the body is
    /// empty, "null", not a policy document, or lacks one of the three units; <paramref name="error"/>
    /// then says why when the text could not be read at all.
    /// </summary>
    internal static AdsServerConfig? Parse(string? body, out string? error)
    {
        if (!JsonHelper.TryDeserialize(body, PolicyReadOptions, out AdsServerConfig? config, out error))
        {
            return null;
        }
        return config is { Interstitial: not null, Rewarded: not null, Banner: not null } ? config : null;
    }

    /// <summary>The policy built from the fallback asset, as fresh objects.</summary>
    internal static AdsServerConfig Fallback(DefaultAdsServerConfig asset)
    {
        DefaultAdUnitServerServerConfig inter = asset.Interstitial;
        DefaultAdUnitServerServerConfig rewarded = asset.RewardedAd;
        return new AdsServerConfig
        {
            Interstitial = new SharedServerAdUnit(inter.Enabled, inter.Delay_before_start, inter.Cooldown_time, inter.Max_count_show),
            Rewarded = new SharedServerAdUnit(rewarded.Enabled, rewarded.Delay_before_start, rewarded.Cooldown_time, rewarded.Max_count_show),
            Banner = new BaseAdUnit(asset.Banner.Enabled),
        };
    }

    private IEnumerator<Wait> CheckServer()
    {
        string? url = _endpoints.Backend("/ads_config?bundle_id=" + Uri.EscapeDataString(_endpoints.PackageIdentifier));
        if (url is null)
        {
            Engine.Log.Warning("No ads backend is set; the fallback ads policy applies.");
        }
        else
        {
            Engine.Log.Diagnostic(url);
        }
        HttpRequest? request = url is null ? null : Engine.Http.Get(url);
        if (request is not null)
        {
            yield return Wait.Until(request);
        }
        string body = request?.Text ?? "";
        Engine.Log.Diagnostic("Type ads - " + body);
        AdsServerConfig? config = Parse(body, out string? error);
        if (error is not null && body.Length > 0)
        {
            Engine.Log.Error(error);
        }
        _adsServerConfig = config ?? Fallback(_defaultAdsServerConfig);
        StartLogic(_adsServerConfig);
        request?.Dispose();
    }

    private void StartLogic(AdsServerConfig config)
    {
        IAdUnit? inter = _iadsService.Unit(AdType.Inter);
        IAdUnit? rewarded = _iadsService.Unit(AdType.Rewarded);
        IAdUnit? banner = _iadsService.Unit(AdType.Banner);
        if (inter is not null)
        {
            inter.Loaded += UpdateInterButton;
        }
        if (rewarded is not null)
        {
            rewarded.Loaded += UpdateRewardedButton;
        }
        if (banner is not null)
        {
            banner.OnAdRevenuePaid += BannerShowed;
        }
        _interGate.Start(config.Interstitial!);
        _rewardedGate.Start(config.Rewarded!);
        if (config.Banner!.Enabled)
        {
            _coroutineRunner.StartCoroutine(LoadBanner());
        }
    }

    // The counter is raised and the cooldown started before the show, whatever its outcome.
    private void TakeOffer(AdType type, Action startLogic, Func<IAdUnitPlace, CommandAds> command, Action<bool>? onShowed)
    {
        if (!_iadsService.IsAdReady(type))
        {
            return;
        }
        startLogic();
        command(_adsPlace).Execute(success => onShowed?.Invoke(success));
    }

    private void StartInterLogic() => _interGate.Take();

    private void StartRewardedLogic() => _rewardedGate.Take();

    private void UpdateInterButton() => _interGate.Publish();

    private void UpdateRewardedButton() => _rewardedGate.Publish();

    private void BannerShowed(IAdInfo? info)
    {
        Engine.Log.Diagnostic("Banner revenue: " + (info?.Revenue ?? 0d));
        _coroutineRunner.StartCoroutine(LoadBanner());
    }

    private IEnumerator<Wait> LoadBanner()
    {
        yield return Wait.NextFrame;
        IAdUnit? banner = _iadsService.Unit(AdType.Banner);
        if (banner is null)
        {
            yield break;
        }
        while (!banner.IsReady())
        {
            yield return Wait.Seconds(1);
        }
        banner.Show(_bannerPlace, static _ => { });
    }
}
