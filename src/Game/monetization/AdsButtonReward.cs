using DefaultNamespace;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace _Scripts;

/// <summary>Offers a rewarded advert while the policy allows one; a watched advert pays (bees + 300) x (1 + 0.05 x income level) coins.</summary>
public sealed class AdsButtonReward : Component
{
    public UiButton? _button;
    private AdsService? _adsService;
    private readonly Action<bool> _onShowed;
    private int _shownAmount = -1;

    public AdsButtonReward() => _onShowed = OnShowed;

    public UiButton? Button => _button;

    /// <summary>The caption that shows the amount; refreshed whenever the button appears.</summary>
    public UiText? _amount;

    /// <exception cref="ArgumentNullException"><paramref name="adsService"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No button is set.</exception>
    public void Construct(AdsService adsService)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        UiButton button = _button ?? throw new InvalidOperationException($"'{GameObject.Name}' has no button to drive.");
        _adsService = adsService;
        button.OnClick.AddListener(ShowAds);
        adsService.OnChangeAvailableReward += UpdateBtn;
        SetVisible(adsService.RewardAvailable);
    }

    /// <summary>The coins a watched advert pays, computed in 32-bit floats and rounded half to even.</summary>
    public static int Reward(int beesCount, int incomeLevel)
    {
        float b = beesCount + 300;
        float t = incomeLevel * 0.05f;
        t *= b;
        t += b;
        return (int)Math.Round((double)t, MidpointRounding.ToEven);
    }

    public void UpdateBtn(bool isAvailable) => SetVisible(isAvailable);

    public void ShowAds()
    {
        _button?.GameObject.SetActive(false);
        _adsService?.OnRewardAdsClicked(_onShowed);
    }

    protected override void OnDestroy()
    {
        if (_adsService is not null)
        {
            _adsService.OnChangeAvailableReward -= UpdateBtn;
        }
        _button?.OnClick.RemoveListener(ShowAds);
    }

    // The amount follows the bees that reached the finish while the offer is up; the text changes only with the number.
    protected override void LateUpdate()
    {
        if (_amount is not null && _button is not null && _button.GameObject.ActiveInHierarchy)
        {
            ShowAmount();
        }
    }

    private void SetVisible(bool visible)
    {
        if (!_button.IsAlive())
        {
            return;
        }
        if (visible)
        {
            ShowAmount();
        }
        _button!.GameObject.SetActive(visible);
    }

    private void ShowAmount()
    {
        int reward = CurrentReward();
        if (_amount is null || reward == _shownAmount)
        {
            return;
        }
        _shownAmount = reward;
        _amount.Text = "+" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int CurrentReward() => Reward(GameManager.singleton?.BeesCount ?? 0, SaveController.GetIncome());

    private static void OnShowed(bool success)
    {
        if (success)
        {
            SaveController.SetCoins(CurrentReward());
        }
    }
}
