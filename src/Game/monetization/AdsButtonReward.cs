using System.Globalization;
using DefaultNamespace;
using Swarmline.Engine.UI;

namespace _Scripts;

/// <summary>Offers a rewarded advert while the policy allows one; a watched advert pays (bees + 300) x (1 + 0.05 x income level) coins.</summary>
public sealed class AdsButtonReward : AdsButton
{
    private int _shownAmount = -1;

    /// <summary>The caption that shows the amount; refreshed whenever the button appears.</summary>
    public UiText? _amount;

    /// <summary>The coins a watched advert pays, computed in 32-bit floats and rounded half to even.</summary>
    public static int Reward(int beesCount, int incomeLevel)
    {
        float b = beesCount + 300;
        float t = incomeLevel * 0.05f;
        t *= b;
        t += b;
        return (int)Math.Round((double)t, MidpointRounding.ToEven);
    }

    protected override void Subscribe(AdsService adsService, Action<bool> handler) => adsService.OnChangeAvailableReward += handler;

    protected override void Unsubscribe(AdsService adsService, Action<bool> handler) => adsService.OnChangeAvailableReward -= handler;

    protected override bool IsAvailable(AdsService adsService) => adsService.RewardAvailable;

    protected override void TakeOffer(AdsService adsService, Action<bool> onShowed) => adsService.OnRewardAdsClicked(onShowed);

    protected override void OnShowed(bool success)
    {
        if (success)
        {
            SaveController.SetCoins(CurrentReward());
            AudioManager.Of(Engine)?.PlayCoins();
        }
    }

    protected override void BeforeShow() => ShowAmount();

    // The amount follows the bees that reached the finish while the offer is up; the text changes only with the number.
    protected override void LateUpdate()
    {
        if (_amount is not null && _button is not null && _button.GameObject.ActiveInHierarchy)
        {
            ShowAmount();
        }
    }

    private void ShowAmount()
    {
        int reward = CurrentReward();
        if (_amount is null || reward == _shownAmount)
        {
            return;
        }
        _shownAmount = reward;
        _amount.Text = "+" + reward.ToString(CultureInfo.InvariantCulture);
    }

    private static int CurrentReward() => Reward(GameManager.singleton?.BeesCount ?? 0, SaveController.GetIncome());
}
