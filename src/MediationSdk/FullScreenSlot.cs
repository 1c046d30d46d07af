using Swarmline.MediationSdk.Settings;

namespace Swarmline.MediationSdk;

/// <summary>
/// One full-screen format of a manager: loads by itself, retries with its own backoff, shows, pays one
/// impression per show and reloads after every close. State is touched under the runtime's gate.
/// </summary>
internal sealed class FullScreenSlot
{
    private readonly MediationRuntime _runtime;
    private readonly MediationManager _manager;
    private readonly bool _enabled;
    private SlotState _state;
    private int _failures;
    private int _serial;
    private NetworkSettings? _network;
    private string _creativeId = "";

    public FullScreenSlot(MediationRuntime runtime, MediationManager manager, AdFormat format, bool enabled)
    {
        _runtime = runtime;
        _manager = manager;
        Format = format;
        _enabled = enabled;
    }

    private enum SlotState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    public Action? Clicked;
    public Action? Loaded;
    public Action<AdError>? FailedToLoad;
    public Action<ImpressionData>? Impression;
    public Action? Shown;
    public Action? Closed;
    public Action<string>? FailedToShow;
    public Action? Completed;

    public AdFormat Format { get; }

    public bool IsReady()
    {
        lock (_runtime.Gate)
        {
            return _state == SlotState.Ready;
        }
    }

    public void Load()
    {
        lock (_runtime.Gate)
        {
            if (!_enabled || _state != SlotState.Idle || !_manager.Started)
            {
                return;
            }
            _state = SlotState.Loading;
            _runtime.Schedule(_runtime.Settings.LoadLatencySeconds.Draw(_runtime.Random), CompleteLoad);
        }
    }

    public void Show()
    {
        lock (_runtime.Gate)
        {
            _runtime.OnShowRequested(new SdkCallbackRecord(Format, "show", Network(), null));
            if (_state != SlotState.Ready)
            {
                DeliverFailedToShow("No advert is ready to show.");
                return;
            }
            if (_manager.CurrentAdvert is not null)
            {
                DeliverFailedToShow("Another advert is already showing.");
                return;
            }
            if (_runtime.Settings.Faults.ShowsFail.For(Format))
            {
                // Injected fault: the display fails and spends the advert, so the slot loads a new one.
                _state = SlotState.Idle;
                _network = null;
                DeliverFailedToShow("The advert could not be displayed.");
                Load();
                return;
            }
            NetworkSettings network = _network!;
            AdNetwork name = Enum.Parse<AdNetwork>(network.Name);
            double cpm = network.Cpm.For(Format).Draw(_runtime.Random);
            double revenue = Math.Min(cpm / 1000.0, MediationSettings.MaxCpm / 1000.0);
            var data = new ImpressionData($"{_manager.ManagerId}/{FormatText(Format)}", Format, name, _creativeId, revenue, cpm);
            var advert = new FullScreenAdvert(this, _runtime.Scheduler, name, _creativeId, _runtime.Settings.ClosableAfterSeconds.For(Format));
            _state = SlotState.Showing;
            _manager.CurrentAdvert = advert;
            _runtime.Deliver(new SdkCallbackRecord(Format, "shown", name, null), () => Shown?.Invoke());
            _runtime.Deliver(new SdkCallbackRecord(Format, "impression", name, revenue), () => Impression?.Invoke(data));
            _runtime.Schedule(advert.RunTimeSeconds, () => RunTimeEnded(advert));
            if (_runtime.Settings.Faults.ClosedEarlyAfterSeconds.For(Format) is double early)
            {
                _runtime.Schedule(early, () => ClosedEarly(advert));
            }
        }
    }

    public bool TryClose(FullScreenAdvert advert)
    {
        lock (_runtime.Gate)
        {
            if (advert.IsClosed || !advert.CanClose)
            {
                return false;
            }
            CloseLocked(advert);
            return true;
        }
    }

    public void Click(FullScreenAdvert advert)
    {
        lock (_runtime.Gate)
        {
            if (!advert.IsClosed)
            {
                _runtime.Deliver(new SdkCallbackRecord(Format, "clicked", advert.Network, null), () => Clicked?.Invoke());
            }
        }
    }

    internal static string FormatText(AdFormat format) => format switch
    {
        AdFormat.AppOpen => "app_open",
        _ => format.ToString().ToLowerInvariant(),
    };

    private AdNetwork? Network() => _network is null ? null : Enum.Parse<AdNetwork>(_network.Name);

    private void CompleteLoad()
    {
        lock (_runtime.Gate)
        {
            // The fill is drawn even when a fault fails the load, so the seeded draws stay those of a run without it.
            bool fills = _runtime.Random.NextDouble() < _runtime.Settings.FillRate.For(Format);
            bool faulted = _runtime.Settings.Faults.LoadsFail.For(Format);
            if (fills && !faulted)
            {
                _network = _runtime.PickNetwork();
                _creativeId = $"{FormatText(Format)}-{_network.Name.ToLowerInvariant()}-{++_serial}";
                _failures = 0;
                // Ready from the moment the game hears of it, so no show can come before its "loaded".
                _runtime.Deliver(new SdkCallbackRecord(Format, "loaded", Network(), null), () =>
                {
                    MarkReady();
                    Loaded?.Invoke();
                });
                return;
            }
            _state = SlotState.Idle;
            _network = null;
            AdError error = faulted ? AdError.NoConnection : AdError.NoFill;
            _runtime.Deliver(new SdkCallbackRecord(Format, "load_failed", null, null), () => FailedToLoad?.Invoke(error));
            _runtime.Schedule(_runtime.RetryDelay(_failures++), Load);
        }
    }

    private void MarkReady()
    {
        lock (_runtime.Gate)
        {
            _state = SlotState.Ready;
        }
    }

    private void RunTimeEnded(FullScreenAdvert advert)
    {
        lock (_runtime.Gate)
        {
            if (advert.IsClosed)
            {
                return;
            }
            advert.CanClose = true;
            if (Format == AdFormat.Rewarded)
            {
                _runtime.Deliver(new SdkCallbackRecord(Format, "completed", advert.Network, null), () => Completed?.Invoke());
            }
            if (_runtime.AutoCloseAdverts)
            {
                CloseLocked(advert);
            }
        }
    }

    // Injected fault: the player closes the advert before its run time is over, so a rewarded one never completes.
    private void ClosedEarly(FullScreenAdvert advert)
    {
        lock (_runtime.Gate)
        {
            if (!advert.IsClosed)
            {
                CloseLocked(advert);
            }
        }
    }

    private void CloseLocked(FullScreenAdvert advert)
    {
        advert.IsClosed = true;
        if (_manager.CurrentAdvert == advert)
        {
            _manager.CurrentAdvert = null;
        }
        _state = SlotState.Idle;
        _network = null;
        _runtime.Deliver(new SdkCallbackRecord(Format, "closed", advert.Network, null), () => Closed?.Invoke());
        _manager.BannersUncovered();
        Load();
    }

    private void DeliverFailedToShow(string message) =>
        _runtime.Deliver(new SdkCallbackRecord(Format, "show_failed", null, null), () => FailedToShow?.Invoke(message));
}
