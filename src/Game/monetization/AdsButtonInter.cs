using DefaultNamespace;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace _Scripts;

/// <summary>Offers an interstitial while the policy allows one; a watched advert takes the player to the next level.</summary>
public sealed class AdsButtonInter : Component
{
    public UiButton? _button;
    private AdsService? _adsService;
    private readonly Action<bool> _onShowed;

    public AdsButtonInter() => _onShowed = OnShowed;

    public UiButton? Button => _button;

    /// <exception cref="ArgumentNullException"><paramref name="adsService"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No button is set.</exception>
    public void Construct(AdsService adsService)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        UiButton button = _button ?? throw new InvalidOperationException($"'{GameObject.Name}' has no button to drive.");
        _adsService = adsService;
        button.OnClick.AddListener(ShowAds);
        adsService.OnChangeAvailableInterstitial += UpdateBtn;
        button.GameObject.SetActive(adsService.InterAvailable);
    }

    public void UpdateBtn(bool isAvailable)
    {
        if (_button.IsAlive())
        {
            _button!.GameObject.SetActive(isAvailable);
        }
    }

    public void ShowAds()
    {
        _button?.GameObject.SetActive(false);
        _adsService?.OnInterAdsClicked(_onShowed);
    }

    protected override void OnDestroy()
    {
        if (_adsService is not null)
        {
            _adsService.OnChangeAvailableInterstitial -= UpdateBtn;
        }
        _button?.OnClick.RemoveListener(ShowAds);
    }

    private static void OnShowed(bool success)
    {
        if (success)
        {
            GameManager.singleton?.LoadNextLevel();
        }
    }
}
