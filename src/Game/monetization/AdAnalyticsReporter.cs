using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PostData = DefaultNamespace.PostData;
using RevenueDeliveryService = DefaultNamespace.RevenueDeliveryService;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Json;
using Swarmline.Engine.Net;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Timing;

namespace _Scripts;

/// <summary>
/// Reports every paid interstitial and rewarded impression to the ads backend with the player's
/// country, which it looks up once per run (public IP, then geo-IP), retrying every 5 seconds.
/// Getting each record there is the job of its <see cref="RevenueDeliveryService"/>.
/// </summary>
public sealed class AdAnalyticsReporter : IDisposable
{
    /// <summary>Country sent until the lookup has found one.</summary>
    public const string UnknownCountry = "None";

    /// <summary>The identifier sent instead of the device's when the user limited ad tracking.</summary>
    public const string LimitedTrackingId = "00000000-0000-0000-0000-000000000000";

    private const int Retry = 5;

    // The "en-US" number format; with invariant globalisation only the invariant culture exists, whose general format is the same.
    private static readonly CultureInfo RevenueCulture = FindRevenueCulture();

    private readonly IAdsService _adsService;
    private readonly CoroutineRunner _coroutineRunner;
    private readonly string? _url;
    private string _currentCountry;
    private readonly RoutineHandle _coroutineCountryCode;
    private readonly AdsEndpoints _endpoints;
    private readonly RevenueDeliveryService _delivery;

    /// <summary>
    /// Subscribes to the units' revenue events, starts the country lookup on <paramref name="coroutineRunner"/>
    /// and starts <paramref name="delivery"/> towards the revenue endpoint.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The ads service has fewer than three units.</exception>
    /// <exception cref="InvalidOperationException"><paramref name="delivery"/> has been started already.</exception>
    public AdAnalyticsReporter(IAdsService adsService, CoroutineRunner coroutineRunner, AdsEndpoints endpoints, RevenueDeliveryService delivery)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(delivery);
        AdUnitPositions.RequireAll(adsService, nameof(adsService));
        _url = endpoints.Backend("/send_current_time");
        _currentCountry = UnknownCountry;
        _adsService = adsService;
        _coroutineRunner = coroutineRunner;
        _endpoints = endpoints;
        _delivery = delivery;
        Subscribe(AdType.Rewarded, SendRevenuePaidEvent);
        Subscribe(AdType.Inter, SendRevenuePaidEvent);
        Subscribe(AdType.Banner, BannerShowed);
        _coroutineCountryCode = _coroutineRunner.StartCoroutine(GetCountry());
        _delivery.Start(_url);
    }

    /// <summary>The country sent with the next record.</summary>
    public string CurrentCountry => _currentCountry;

    private EngineContext Engine => _coroutineRunner.Engine;

    public void Dispose()
    {
        Unsubscribe(AdType.Rewarded, SendRevenuePaidEvent);
        Unsubscribe(AdType.Inter, SendRevenuePaidEvent);
        Unsubscribe(AdType.Banner, BannerShowed);
        if (_coroutineRunner.IsAlive())
        {
            _coroutineRunner.StopCoroutine(_coroutineCountryCode);
        }
    }

    /// <summary>
    /// The public-IP answer as an address fit for the geo-IP path: a full dotted-quad IPv4 or an IPv6
    /// address after trimming, written in its normal form; null for anything else.
    /// </summary>
    internal static string? AcceptAddress(string? text)
    {
        string trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0 || trimmed.Length > 45 || !IPAddress.TryParse(trimmed, out IPAddress? address))
        {
            return null;
        }
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            // The parser also takes short and hexadecimal forms such as "1.2.3" or "0x7f.1"; an echo service writes four decimals.
            string[] parts = trimmed.Split('.');
            if (parts.Length != 4)
            {
                return null;
            }
            foreach (string part in parts)
            {
                if (part.Length is 0 or > 3 || !part.All(char.IsAsciiDigit))
                {
                    return null;
                }
            }
            return address.ToString();
        }
        return address.AddressFamily == AddressFamily.InterNetworkV6 && address.ScopeId == 0 && trimmed.Contains(':')
            ? address.ToString()
            : null;
    }

    private void Subscribe(AdType unit, Action<IAdInfo?> handler)
    {
        IAdUnit? adUnit = _adsService.Unit(unit);
        if (adUnit is not null)
        {
            adUnit.OnAdRevenuePaid += handler;
        }
    }

    private void Unsubscribe(AdType unit, Action<IAdInfo?> handler)
    {
        IAdUnit? adUnit = _adsService.Unit(unit);
        if (adUnit is not null)
        {
            adUnit.OnAdRevenuePaid -= handler;
        }
    }

    private IEnumerator<Wait> GetCountry()
    {
        string ip = "";
        while (ip.Length == 0)
        {
            HttpRequest request = Engine.Http.Get(_endpoints.PublicIpAddress);
            yield return Wait.Until(request);
            if (request.IsSuccess)
            {
                ip = AcceptAddress(request.Text) ?? "";
                if (ip.Length == 0)
                {
                    Engine.Log.Warning(Format("[GetCountry] Пустой IP. Повтор через {0}с...", Retry));
                    yield return Wait.Seconds(Retry);
                }
            }
            else
            {
                Engine.Log.Warning(Format("[GetCountry] Ошибка получения IP: {0}. Повтор через {1}с...", request.Error, Retry));
                yield return Wait.Seconds(Retry);
            }
            request.Dispose();
        }

        // Ends on the first stored code, whatever it is: a service that answers "None" would otherwise be asked every frame.
        bool stored = false;
        while (!stored)
        {
            string? geo = _endpoints.GeoBaseAddress is null ? null : _endpoints.GeoBaseAddress + Uri.EscapeDataString(ip) + "/json/";
            HttpRequest request = Engine.Http.Get(geo);
            yield return Wait.Until(request);
            if (request.IsSuccess)
            {
                string? code = CountryOf(request.Text);
                if (!string.IsNullOrEmpty(code))
                {
                    _currentCountry = code;
                    stored = true;
                    Engine.Log.Info("[GetCountry] Country: " + _currentCountry);
                }
                else
                {
                    Engine.Log.Warning(Format("[GetCountry] Ответ пришёл, но country_code пустой. Повтор через {0}с...", Retry));
                    yield return Wait.Seconds(Retry);
                }
            }
            else
            {
                Engine.Log.Warning(Format("[GetCountry] Ошибка обращения к ipapi: {0}. Повтор через {1}с...", request.Error, Retry));
                yield return Wait.Seconds(Retry);
            }
            request.Dispose();
        }
    }

    // The geo-IP answer's "country_code"; null when there is none.
    private string? CountryOf(string? answer)
    {
        try
        {
            return DefaultNamespace.AdsService.IpApiData.CreateFromJSON(answer)?.country_code;
        }
        catch (JsonFormatException e)
        {
            // An answer that is not JSON is one without a country: ending the lookup here
            // would send "None" for the rest of the run, so it is retried like any other.
            Engine.Log.Exception("[GetCountry] The geo-IP answer is not JSON", e);
            return null;
        }
    }

    private void SendRevenuePaidEvent(IAdInfo? info)
    {
        if (info is null)
        {
            Engine.Log.Error("A revenue event came without its advert; nothing was reported.");
            return;
        }
        string? network = info.NetworkName;
        string revenue = info.Revenue.ToString(RevenueCulture);
        string? precision = info.RevenuePrecision;
        string device;
        string aaid;
        try
        {
            device = GetDevice();
            aaid = GetAaid();
        }
        catch (NativeBridgeException e)
        {
            // A missing class (no Play services, say) abandons this report; the next impression tries again.
            Engine.Log.Error("The revenue report was abandoned: " + e.Message);
            return;
        }
        string bundle = _endpoints.PackageIdentifier;
        Engine.Log.Diagnostic("AAID: " + aaid);
        Engine.Log.Diagnostic("MaxEvent: bundle=" + bundle + "&revenue=" + revenue + "&network=" + network + "&precision=" + precision
            + "&idfa=" + aaid + "&device=" + device + "&adType=" + info.AdFormat);
        var postData = new PostData
        {
            idfa = aaid,
            bundle_id = bundle,
            revenue = revenue,
            ad_type = info.AdFormat,
            device = device,
            countryCode = _currentCountry,
            network = network,
        };
        _delivery.Send(postData);
    }

    private void BannerShowed(IAdInfo? obj) => Engine.Log.Diagnostic("Banner revenue: " + (obj?.Revenue ?? 0d));

    private string GetAaid()
    {
        NativeBridge bridge = Engine.Bridge;
        NativeObject activity = bridge.GetStatic<NativeObject>(NativeBridge.PlayerClassName, "currentActivity");
        NativeObject info = bridge.CallStatic<NativeObject>(NativeClassNames.AdvertisingIdClient, "getAdvertisingIdInfo", activity);
        // The user's choice on the device: the identifier is not to be used for ads, so none is sent.
        return info.Call<bool>("isLimitAdTrackingEnabled") ? LimitedTrackingId : info.Call<string>("getId");
    }

    private string GetDevice() => Engine.Bridge.CallStatic<string>(NativeClassNames.RevenueInfo, "GetDeviceName");

    private static string Format(string text, params object?[] args) => string.Format(CultureInfo.InvariantCulture, text, args);

    private static CultureInfo FindRevenueCulture()
    {
        try
        {
            return CultureInfo.GetCultureInfo("en-US");
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
