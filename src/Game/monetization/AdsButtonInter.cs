using DefaultNamespace;

namespace _Scripts;

/// <summary>Offers an interstitial while the policy allows one; a watched advert takes the player to the next level.</summary>
public sealed class AdsButtonInter : AdsButton
{
    protected override void Subscribe(AdsService adsService, Action<bool> handler) => adsService.OnChangeAvailableInterstitial += handler;

    protected override void Unsubscribe(AdsService adsService, Action<bool> handler) => adsService.OnChangeAvailableInterstitial -= handler;

    protected override bool IsAvailable(AdsService adsService) => adsService.InterAvailable;

    protected override void TakeOffer(AdsService adsService, Action<bool> onShowed) => adsService.OnInterAdsClicked(onShowed);

    protected override void OnShowed(bool success)
    {
        if (success)
        {
            // Taken during play, after a loss or on the win panel, a watched advert goes on to the next level.
            GameManager.singleton?.SkipLevel();
        }
    }
}
