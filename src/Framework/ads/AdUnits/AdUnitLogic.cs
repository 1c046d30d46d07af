using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads.Common;
using PebblewickGames.Ads.Factories;

namespace PebblewickGames.Ads.AdUnits;

/// <summary>
/// Load, retry, show and outcome logic of one advert format; a format supplies only whether an advert
/// is ready, how to show it and how to load one. The latest show callback hears every later outcome.
/// </summary>
public abstract class AdUnitLogic : IAdUnit
{
    private Action<AdShowInfo>? _callback;
    private AdShowInfoFactory? _adShowInfoFactory;
    private readonly RetryTimer _retryTimer;

    /// <exception cref="ArgumentNullException"><paramref name="events"/> or <paramref name="coroutineRunner"/> is null.</exception>
    protected AdUnitLogic(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner coroutineRunner)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        Key = key;
        Events = events;
        _retryTimer = new RetryTimer(coroutineRunner, Load);
        events.OnAdLoaded += OnAdLoaded;
        events.OnAdLoadFailed += OnAdLoadFailed;
        events.OnAdHidden += OnAdHiddenEvent;
        events.OnAdDisplayFailed += OnAdDisplayFailed;
        events.OnAdFinished += OnAdFinished;
        events.OnAdRevenuePaid += EventsOnOnAdRevenuePaid;
    }

    public virtual IAdUnitKey? Key { get; }

    public virtual IAdUnitPlace? UnitPlace { get; set; }

    public virtual IAdUnitEvents Events { get; }

    public virtual event Action? Loaded;

    public virtual event Action<IAdInfo?>? OnAdRevenuePaid;

    /// <summary>Failed loads since the last successful one.</summary>
    public int RetryAttempt => _retryTimer.RetryAttempt;

    /// <summary>Shows an advert if one is ready; otherwise nothing happens and nothing is reported.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="from"/> is null.</exception>
    public virtual void Show(IAdUnitPlace from, Action<AdShowInfo>? callback)
    {
        ArgumentNullException.ThrowIfNull(from);
        UnitPlace = from;
        _adShowInfoFactory = new AdShowInfoFactory(Key, from);
        _callback = callback;
        if (IsAdReady())
        {
            ShowAd();
        }
    }

    public abstract void Load();

    public virtual bool IsReady() => IsAdReady();

    protected abstract bool IsAdReady();

    protected abstract void ShowAd();

    private void OnAdLoaded(string? adUnitId, IAdInfo? info)
    {
        _retryTimer.Reset();
        Loaded?.Invoke();
    }

    private void OnAdLoadFailed(string? adUnitId, IAdErrorInfo? error) => _retryTimer.NextAttempt();

    private void OnAdHiddenEvent(string? adUnitId, IAdInfo? info) => Finish(false);

    private void OnAdDisplayFailed(string? adUnitId, IAdErrorInfo? error, IAdInfo? info) => Finish(false);

    private void OnAdFinished(string? adUnitId, IAdInfo? info) => Finish(true);

    private void EventsOnOnAdRevenuePaid(string? adUnitId, IAdInfo? info) => OnAdRevenuePaid?.Invoke(info);

    private void Finish(bool success)
    {
        Load();
        InvokeCallback(success);
    }

    private void InvokeCallback(bool success)
    {
        if (_adShowInfoFactory is null)
        {
            return;
        }
        AdShowInfo info = _adShowInfoFactory.Create(success);
        _callback?.Invoke(info);
    }
}
