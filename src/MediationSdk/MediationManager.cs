namespace Swarmline.MediationSdk;

/// <summary>The simulated manager: reports its start, then loads every enabled format by itself.</summary>
internal sealed class MediationManager : IMediationManager
{
    private readonly MediationRuntime _runtime;
    private readonly FullScreenSlot _inter;
    private readonly FullScreenSlot _rewarded;
    private readonly Dictionary<BannerSize, BannerView> _banners = new();
    private FullScreenAdvert? _currentAdvert;
    private bool _started;

    public MediationManager(MediationRuntime runtime, string managerId)
    {
        _runtime = runtime;
        ManagerId = managerId;
        _inter = new FullScreenSlot(runtime, this, AdFormat.Interstitial, runtime.Settings.Formats.Interstitial);
        _rewarded = new FullScreenSlot(runtime, this, AdFormat.Rewarded, runtime.Settings.Formats.Rewarded);
    }

    public string ManagerId { get; }

    public bool IsTestMode => _runtime.Settings.TestMode;

    public FullScreenAdvert? CurrentAdvert
    {
        get
        {
            lock (_runtime.Gate)
            {
                return _currentAdvert;
            }
        }
        internal set
        {
            lock (_runtime.Gate)
            {
                _currentAdvert = value;
            }
        }
    }

    internal bool Started
    {
        get
        {
            lock (_runtime.Gate)
            {
                return _started;
            }
        }
    }

    public event Action? OnInterstitialClicked { add => _inter.Clicked += value; remove => _inter.Clicked -= value; }

    public event Action? OnInterstitialLoaded { add => _inter.Loaded += value; remove => _inter.Loaded -= value; }

    public event Action<AdError>? OnInterstitialFailedToLoad { add => _inter.FailedToLoad += value; remove => _inter.FailedToLoad -= value; }

    public event Action<ImpressionData>? OnInterstitialImpression { add => _inter.Impression += value; remove => _inter.Impression -= value; }

    public event Action? OnInterstitialShown { add => _inter.Shown += value; remove => _inter.Shown -= value; }

    public event Action? OnInterstitialClosed { add => _inter.Closed += value; remove => _inter.Closed -= value; }

    public event Action<string>? OnInterstitialFailedToShow { add => _inter.FailedToShow += value; remove => _inter.FailedToShow -= value; }

    public event Action? OnRewardedClicked { add => _rewarded.Clicked += value; remove => _rewarded.Clicked -= value; }

    public event Action? OnRewardedLoaded { add => _rewarded.Loaded += value; remove => _rewarded.Loaded -= value; }

    public event Action<AdError>? OnRewardedFailedToLoad { add => _rewarded.FailedToLoad += value; remove => _rewarded.FailedToLoad -= value; }

    public event Action<ImpressionData>? OnRewardedImpression { add => _rewarded.Impression += value; remove => _rewarded.Impression -= value; }

    public event Action? OnRewardedShown { add => _rewarded.Shown += value; remove => _rewarded.Shown -= value; }

    public event Action? OnRewardedClosed { add => _rewarded.Closed += value; remove => _rewarded.Closed -= value; }

    public event Action<string>? OnRewardedFailedToShow { add => _rewarded.FailedToShow += value; remove => _rewarded.FailedToShow -= value; }

    public event Action? OnRewardedCompleted { add => _rewarded.Completed += value; remove => _rewarded.Completed -= value; }

    public bool IsInterstitialReady() => _inter.IsReady();

    public void ShowInterstitial() => _inter.Show();

    public bool IsRewardedReady() => _rewarded.IsReady();

    public void ShowRewarded() => _rewarded.Show();

    public BannerView GetBannerView(BannerSize size)
    {
        lock (_runtime.Gate)
        {
            if (!_banners.TryGetValue(size, out BannerView? view))
            {
                view = new BannerView(_runtime, this, size, _runtime.Settings.Formats.Banner);
                _banners.Add(size, view);
                view.Load();
            }
            return view;
        }
    }

    // The full-screen advert that covered every banner has closed.
    internal void BannersUncovered()
    {
        lock (_runtime.Gate)
        {
            foreach (BannerView view in _banners.Values)
            {
                view.Uncovered();
            }
        }
    }

    internal void Start(Action<InitialConfiguration>? completion)
    {
        if (_runtime.Settings.Faults.StartNeverReports)
        {
            // Injected fault: the report never comes, so the manager never starts loading.
            return;
        }
        double delay = _runtime.Settings.StartDelaySeconds;
        if (delay <= 0)
        {
            Complete(completion, inline: true);
        }
        else
        {
            _runtime.Schedule(delay, () => Complete(completion, inline: false));
        }
    }

    private void Complete(Action<InitialConfiguration>? completion, bool inline)
    {
        string? error = _runtime.Settings.StartError;
        bool ok = string.IsNullOrEmpty(error);
        var report = new InitialConfiguration(error, ok ? _runtime.Settings.CountryCode : null, ManagerId, IsTestMode, this);
        if (ok)
        {
            lock (_runtime.Gate)
            {
                _started = true;
                _inter.Load();
                _rewarded.Load();
                GetBannerView(BannerSize.Standard).Load();
                foreach (BannerView view in _banners.Values)
                {
                    view.Load();
                }
            }
        }
        if (inline)
        {
            completion?.Invoke(report);
            return;
        }
        _runtime.Deliver(new SdkCallbackRecord(AdFormat.None, ok ? "initialized" : "init_failed", null, null), () => completion?.Invoke(report));
    }
}
