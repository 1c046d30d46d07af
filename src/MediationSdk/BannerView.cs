using Swarmline.MediationSdk.Settings;

namespace Swarmline.MediationSdk;

/// <summary>
/// A banner of one size. It loads by itself once the SDK has started; while active it pays one
/// impression per creative and refreshes on the configured interval. While a full-screen advert covers
/// it, a creative's impression waits until the advert has closed: a banner nobody can see pays nothing.
/// The presenter draws it when <see cref="IsVisible"/>.
/// </summary>
public sealed class BannerView
{
    private readonly MediationRuntime _runtime;
    private readonly MediationManager _manager;
    private readonly bool _enabled;
    private bool _loading;
    private bool _ready;
    private bool _active;
    private bool _impressed;
    private bool _refreshScheduled;
    // An impression drawn while a full-screen advert covered the banner, paid once it is uncovered.
    private ImpressionData? _covered;
    private int _failures;
    private int _serial;
    private NetworkSettings? _network;
    private string _creativeId = "";

    internal BannerView(MediationRuntime runtime, MediationManager manager, BannerSize size, bool enabled)
    {
        _runtime = runtime;
        _manager = manager;
        Size = size;
        _enabled = enabled;
    }

    public event Action<BannerView>? OnClicked;

    public event Action<BannerView>? OnLoaded;

    public event Action<BannerView, ImpressionData>? OnImpression;

    public event Action<BannerView, AdError>? OnFailed;

    public BannerSize Size { get; }

    /// <summary>A creative has loaded and can be shown.</summary>
    public bool IsReady
    {
        get
        {
            lock (_runtime.Gate)
            {
                return _ready;
            }
        }
    }

    /// <summary>The game wants the banner on screen.</summary>
    public bool IsActive
    {
        get
        {
            lock (_runtime.Gate)
            {
                return _active;
            }
        }
        set
        {
            lock (_runtime.Gate)
            {
                if (value == _active)
                {
                    return;
                }
                _active = value;
                if (value && _ready)
                {
                    if (!_impressed)
                    {
                        Impress();
                    }
                    else
                    {
                        Uncovered();
                    }
                    ScheduleRefresh();
                }
            }
        }
    }

    /// <summary>Active with a creative to draw.</summary>
    public bool IsVisible
    {
        get
        {
            lock (_runtime.Gate)
            {
                return _active && _ready;
            }
        }
    }

    /// <summary>The network of the creative on show, if any.</summary>
    public AdNetwork? Network
    {
        get
        {
            lock (_runtime.Gate)
            {
                return _network is null ? null : Enum.Parse<AdNetwork>(_network.Name);
            }
        }
    }

    /// <summary>The player tapped the banner.</summary>
    public void Click()
    {
        lock (_runtime.Gate)
        {
            if (_active && _ready)
            {
                _runtime.Deliver(new SdkCallbackRecord(AdFormat.Banner, "clicked", Network, null), () => OnClicked?.Invoke(this));
            }
        }
    }

    internal void Load()
    {
        lock (_runtime.Gate)
        {
            if (!_enabled || _loading || !_manager.Started)
            {
                return;
            }
            _loading = true;
            _runtime.Schedule(_runtime.Settings.LoadLatencySeconds.Draw(_runtime.Random), CompleteLoad);
        }
    }

    private void CompleteLoad()
    {
        lock (_runtime.Gate)
        {
            _loading = false;
            bool fills = _runtime.Random.NextDouble() < _runtime.Settings.FillRate.Banner;
            bool faulted = _runtime.Settings.Faults.LoadsFail.Banner;
            if (fills && !faulted)
            {
                NetworkSettings network = _runtime.PickNetwork();
                string creativeId = $"banner-{network.Name.ToLowerInvariant()}-{++_serial}";
                _failures = 0;
                // The new creative shows from the moment the game hears of it.
                _runtime.Deliver(new SdkCallbackRecord(AdFormat.Banner, "loaded", Enum.Parse<AdNetwork>(network.Name), null), () =>
                {
                    ShowCreative(network, creativeId);
                    OnLoaded?.Invoke(this);
                });
                return;
            }
            AdError error = faulted ? AdError.NoConnection : AdError.NoFill;
            _runtime.Deliver(new SdkCallbackRecord(AdFormat.Banner, "load_failed", null, null), () => OnFailed?.Invoke(this, error));
            _runtime.Schedule(_runtime.RetryDelay(_failures++), Load);
        }
    }

    private void ShowCreative(NetworkSettings network, string creativeId)
    {
        lock (_runtime.Gate)
        {
            _network = network;
            _creativeId = creativeId;
            _ready = true;
            _impressed = false;
            // A creative replaced while covered was never seen.
            _covered = null;
            if (_active)
            {
                Impress();
            }
            ScheduleRefresh();
        }
    }

    private void ScheduleRefresh()
    {
        if (_refreshScheduled || !_active)
        {
            return;
        }
        _refreshScheduled = true;
        _runtime.Schedule(_runtime.Settings.BannerRefreshSeconds, Refresh);
    }

    private void Refresh()
    {
        lock (_runtime.Gate)
        {
            _refreshScheduled = false;
            // A hidden banner stops refreshing; becoming active again resumes it.
            if (_active)
            {
                Load();
                ScheduleRefresh();
            }
        }
    }

    /// <summary>A full-screen advert has closed: an impression that waited for it is paid now, if the banner still shows.</summary>
    internal void Uncovered()
    {
        lock (_runtime.Gate)
        {
            if (_covered is { } data && _active && _ready && _manager.CurrentAdvert is null)
            {
                _covered = null;
                Deliver(data);
            }
        }
    }

    // The price is drawn at the impression's moment either way, so the seeded draws stay those of a run without covering.
    private void Impress()
    {
        _impressed = true;
        AdNetwork name = Enum.Parse<AdNetwork>(_network!.Name);
        double cpm = _network.Cpm.Banner.Draw(_runtime.Random);
        double revenue = Math.Min(cpm / 1000.0, MediationSettings.MaxCpm / 1000.0);
        var data = new ImpressionData($"{_manager.ManagerId}/banner", AdFormat.Banner, name, _creativeId, revenue, cpm);
        if (_manager.CurrentAdvert is not null)
        {
            _covered = data;
            return;
        }
        Deliver(data);
    }

    private void Deliver(ImpressionData data) =>
        _runtime.Deliver(new SdkCallbackRecord(AdFormat.Banner, "impression", data.Network, data.Revenue), () => OnImpression?.Invoke(this, data));
}
