using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The SDK's interstitial callbacks as framework events; identifiers are null except for display failures.</summary>
public sealed class CasSdkInterEvents : IAdUnitEvents
{
    /// <exception cref="ArgumentNullException"><paramref name="mediationManager"/> is null.</exception>
    public CasSdkInterEvents(IMediationManager mediationManager)
    {
        ArgumentNullException.ThrowIfNull(mediationManager);
        mediationManager.OnInterstitialClicked += () => OnAdClicked?.Invoke(null, null);
        mediationManager.OnInterstitialLoaded += () => OnAdLoaded?.Invoke(null, null);
        mediationManager.OnInterstitialFailedToLoad += error => OnAdLoadFailed?.Invoke(null, new AdErrorInfo(error));
        mediationManager.OnInterstitialImpression += data => OnAdRevenuePaid?.Invoke(null, new AdInfo(data));
        mediationManager.OnInterstitialShown += () => OnAdFinished?.Invoke(null, null);
        mediationManager.OnInterstitialClosed += () => OnAdHidden?.Invoke(null, null);
        mediationManager.OnInterstitialFailedToShow += error => OnAdDisplayFailed?.Invoke(error, null, null);
    }

    public event Action<string?, IAdInfo?>? OnAdRevenuePaid;

    public event Action<string?, IAdInfo?>? OnAdLoaded;

    public event Action<string?, IAdErrorInfo?>? OnAdLoadFailed;

    public event Action<string?, IAdInfo?>? OnAdFinished;

    public event Action<string?, IAdInfo?>? OnAdClicked;

    public event Action<string?, IAdInfo?>? OnAdHidden;

    public event Action<string?, IAdErrorInfo?, IAdInfo?>? OnAdDisplayFailed;
}
