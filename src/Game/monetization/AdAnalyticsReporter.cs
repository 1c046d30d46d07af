using System.Globalization;
using System.Net;
using System.Net.Sockets;
using HttpsRevenueSender = DefaultNamespace.HttpsRevenueSender;
using PostData = DefaultNamespace.PostData;
using RevenueOutbox = DefaultNamespace.RevenueOutbox;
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
/// </summary>
public sealed class AdAnalyticsReporter : IDisposable
{
    /// <summary>Country sent until the lookup has found one.</summary>
    public const string UnknownCountry = "None";

    private const int Retry = 5;
    // Delays between re-sends of the outbox: doubled after each failure, back to the first after a success.
    internal const double FirstResendDelay = 5;
    internal const double MaxResendDelay = 320;

    // The "en-US" number format; with invariant globalisation only the invariant culture exists, whose general format is the same.
    private static readonly CultureInfo RevenueCulture = FindRevenueCulture();

    private readonly IAdsService _adsService;
    private readonly CoroutineRunner _coroutineRunner;
    private readonly string? _url;
    private string _currentCountry;
    private readonly RoutineHandle _coroutineCountryCode;
    private readonly AdsEndpoints _endpoints;
    private readonly RevenueOutbox _outbox;
    // Records waiting for their post, oldest first; one post runs at a time, so slow answers never pile up.
    private readonly Queue<KeyValuePair<string, KeyValuePair<string, string>[]>> _waiting = new();
    private readonly RoutineHandle _coroutineResend;
    private HttpRequest? _inFlight;
    private double _resendDelay = FirstResendDelay;
    private double _resendAt;
    private bool _disposed;

    /// <summary>Subscribes to the units' revenue events and starts the country lookup on <paramref name="coroutineRunner"/>.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The ads service has fewer than three units.</exception>
    public AdAnalyticsReporter(IAdsService adsService, CoroutineRunner coroutineRunner, AdsEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        ArgumentNullException.ThrowIfNull(endpoints);
        AdUnitPositions.RequireAll(adsService, nameof(adsService));
        _url = endpoints.Backend("/send_current_time");
        _currentCountry = UnknownCountry;
        _adsService = adsService;
        _coroutineRunner = coroutineRunner;
        _endpoints = endpoints;
        Subscribe(AdType.Rewarded, SendRevenuePaidEvent);
        Subscribe(AdType.Inter, SendRevenuePaidEvent);
        Subscribe(AdType.Banner, BannerShowed);
        _coroutineCountryCode = _coroutineRunner.StartCoroutine(GetCountry());
        _outbox = new RevenueOutbox(Engine.Log, endpoints.DataDirectory);
        foreach (KeyValuePair<string, KeyValuePair<string, string>[]> record in _outbox.LoadLeftOver())
        {
            _waiting.Enqueue(record);
        }
        _coroutineResend = _coroutineRunner.StartCoroutine(Resend());
    }

    /// <summary>Records made but not yet accepted by the backend (waiting or being posted).</summary>
    public int UnsentCount => _outbox.Count;

    /// <summary>The delay after the next failed re-send of the outbox, in real seconds.</summary>
    public double NextResendDelay => _resendDelay;

    /// <summary>The country sent with the next record.</summary>
    public string CurrentCountry => _currentCountry;

    private EngineContext Engine => _coroutineRunner.Engine;

    public void Dispose()
    {
        _disposed = true;
        Unsubscribe(AdType.Rewarded, SendRevenuePaidEvent);
        Unsubscribe(AdType.Inter, SendRevenuePaidEvent);
        Unsubscribe(AdType.Banner, BannerShowed);
        if (_coroutineRunner.IsAlive())
        {
            _coroutineRunner.StopCoroutine(_coroutineCountryCode);
            _coroutineRunner.StopCoroutine(_coroutineResend);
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

        while (_currentCountry == UnknownCountry)
        {
            string? geo = _endpoints.GeoBaseAddress is null ? null : _endpoints.GeoBaseAddress + Uri.EscapeDataString(ip) + "/json/";
            HttpRequest request = Engine.Http.Get(geo);
            yield return Wait.Until(request);
            if (request.IsSuccess)
            {
                DefaultNamespace.AdsService.IpApiData? data;
                try
                {
                    data = DefaultNamespace.AdsService.IpApiData.CreateFromJSON(request.Text);
                }
                catch (JsonFormatException e)
                {
                    // An answer that is not JSON is one without a country: ending the lookup here
                    // would send "None" for the rest of the run, so it is retried like any other.
                    Engine.Log.Exception("[GetCountry] The geo-IP answer is not JSON", e);
                    data = null;
                }
                if (!string.IsNullOrEmpty(data?.country_code))
                {
                    _currentCountry = data.country_code;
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
        Engine.Log.Error("AAID: " + aaid);
        Engine.Log.Error("MaxEvent: bundle=" + bundle + "&revenue=" + revenue + "&network=" + network + "&precision=" + precision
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
        KeyValuePair<string, string>[]? fields = HttpsRevenueSender.Fields(postData);
        if (fields is null)
        {
            // The sender's own check and log line: a record without a value cannot be a form.
            HttpsRevenueSender.SendRevenue(Engine, _url, postData);
            return;
        }
        string id = RevenueOutbox.NewId();
        // Stored before the post, so neither a failed answer nor a closed game loses it.
        _outbox.Add(id, fields);
        _waiting.Enqueue(new(id, fields));
        PostNext();
    }

    /// <summary>Posts the oldest waiting record unless a post is running or the delay after a failure has not passed.</summary>
    private void PostNext()
    {
        if (_inFlight is not null || _waiting.Count == 0 || Engine.Time.UnscaledTime < _resendAt)
        {
            return;
        }
        KeyValuePair<string, KeyValuePair<string, string>[]> record = _waiting.Dequeue();
        _inFlight = HttpsRevenueSender.SendRecord(Engine, _url, record.Value, record.Key, request => Posted(record, request));
    }

    private void Posted(KeyValuePair<string, KeyValuePair<string, string>[]> record, HttpRequest request)
    {
        _inFlight = null;
        if (request.IsSuccess)
        {
            _outbox.Remove(record.Key);
            _resendDelay = FirstResendDelay;
            _resendAt = 0;
        }
        else if (request.ErrorKind == HttpErrorKind.HttpStatus && request.Status is 400 or 409 or 413 or 422)
        {
            // Refused as malformed or conflicting: sending it again cannot succeed.
            Engine.Log.Error("The backend refused a revenue record (" + request.Status.ToString(CultureInfo.InvariantCulture) + "); it is set aside.");
            _outbox.Reject(record.Key);
        }
        else
        {
            _waiting.Enqueue(record);
            _resendAt = Engine.Time.UnscaledTime + _resendDelay;
            _resendDelay = Math.Min(_resendDelay * 2, MaxResendDelay);
        }
        request.Dispose();
        if (!_disposed)
        {
            PostNext();
        }
    }

    // Wakes the queue when the delay after a failure has passed.
    private IEnumerator<Wait> Resend()
    {
        while (true)
        {
            PostNext();
            yield return Wait.RealSeconds(0.25);
        }
    }

    private void BannerShowed(IAdInfo? obj) => Engine.Log.Error("Banner revenue: " + (obj?.Revenue ?? 0d));

    private string GetAaid()
    {
        NativeBridge bridge = Engine.Bridge;
        NativeObject activity = bridge.GetStatic<NativeObject>(NativeBridge.PlayerClassName, "currentActivity");
        NativeObject info = bridge.CallStatic<NativeObject>(NativeClassNames.AdvertisingIdClient, "getAdvertisingIdInfo", activity);
        return info.Call<string>("getId");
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
