namespace Swarmline.MediationSdk;

/// <summary>
/// The started SDK: it loads and refreshes every enabled format by itself. Callbacks arrive on the main
/// thread; the calls below are made from it.
/// </summary>
public interface IMediationManager
{
    string ManagerId { get; }

    bool IsTestMode { get; }

    /// <summary>The full-screen advert on screen, or null; what the presenter draws.</summary>
    FullScreenAdvert? CurrentAdvert { get; }

    bool IsInterstitialReady();

    /// <summary>Shows the loaded interstitial; without one, reports a failure to show.</summary>
    void ShowInterstitial();

    bool IsRewardedReady();

    /// <summary>Shows the loaded rewarded advert; without one, reports a failure to show.</summary>
    void ShowRewarded();

    /// <summary>The banner view of a size; the same view on every call.</summary>
    BannerView GetBannerView(BannerSize size);

    event Action? OnInterstitialClicked;

    event Action? OnInterstitialLoaded;

    event Action<AdError>? OnInterstitialFailedToLoad;

    event Action<ImpressionData>? OnInterstitialImpression;

    event Action? OnInterstitialShown;

    event Action? OnInterstitialClosed;

    event Action<string>? OnInterstitialFailedToShow;

    event Action? OnRewardedClicked;

    event Action? OnRewardedLoaded;

    event Action<AdError>? OnRewardedFailedToLoad;

    event Action<ImpressionData>? OnRewardedImpression;

    event Action? OnRewardedShown;

    event Action? OnRewardedClosed;

    event Action<string>? OnRewardedFailedToShow;

    /// <summary>The rewarded advert ran to its end: the reward is earned.</summary>
    event Action? OnRewardedCompleted;
}
