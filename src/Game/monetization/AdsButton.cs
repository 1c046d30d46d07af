using DefaultNamespace;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace _Scripts;

/// <summary>
/// An offer button: visible exactly while the policy publishes its kind as available, hidden the moment
/// it is pressed, and acting only on the outcome the show reports. A kind supplies the policy's side it
/// follows and what a watched advert does.
/// </summary>
public abstract class AdsButton : Component
{
    public UiButton? _button;
    private AdsService? _adsService;
    private readonly Action<bool> _onShowed;

    protected AdsButton() => _onShowed = OnShowed;

    public UiButton? Button => _button;

    /// <exception cref="ArgumentNullException"><paramref name="adsService"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No button is set.</exception>
    public void Construct(AdsService adsService)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        UiButton button = _button ?? throw new InvalidOperationException($"'{GameObject.Name}' has no button to drive.");
        _adsService = adsService;
        button.OnClick.AddListener(ShowAds);
        Subscribe(adsService, UpdateBtn);
        SetVisible(IsAvailable(adsService));
    }

    public void UpdateBtn(bool isAvailable) => SetVisible(isAvailable);

    public void ShowAds()
    {
        _button?.GameObject.SetActive(false);
        if (_adsService is not null)
        {
            TakeOffer(_adsService, _onShowed);
        }
    }

    protected override void OnDestroy()
    {
        if (_adsService is not null)
        {
            Unsubscribe(_adsService, UpdateBtn);
        }
        _button?.OnClick.RemoveListener(ShowAds);
    }

    /// <summary>Subscribes to the policy's availability event of this kind.</summary>
    protected abstract void Subscribe(AdsService adsService, Action<bool> handler);

    protected abstract void Unsubscribe(AdsService adsService, Action<bool> handler);

    /// <summary>The policy's last published availability of this kind.</summary>
    protected abstract bool IsAvailable(AdsService adsService);

    /// <summary>Takes the policy's offer of this kind; <paramref name="onShowed"/> hears each outcome.</summary>
    protected abstract void TakeOffer(AdsService adsService, Action<bool> onShowed);

    /// <summary>One outcome of the show: true when the advert was shown.</summary>
    protected abstract void OnShowed(bool success);

    /// <summary>Called just before the button appears.</summary>
    protected virtual void BeforeShow()
    {
    }

    private void SetVisible(bool visible)
    {
        if (!_button.IsAlive())
        {
            return;
        }
        if (visible)
        {
            BeforeShow();
        }
        _button!.GameObject.SetActive(visible);
    }
}
