using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The SDK's rewarded callbacks as framework events; identifiers are null except for display failures.</summary>
public sealed class CasSdkRewardAdEvents : IAdUnitEvents
{
    /// <exception cref="ArgumentNullException"><paramref name="mediationManager"/> is null.</exception>
    public CasSdkRewardAdEvents(IMediationManager mediationManager)
    {
        ArgumentNullException.ThrowIfNull(mediationManager);
        mediationManager.OnRewardedClicked += () => OnAdClicked?.Invoke(null, null);
        mediationManager.OnRewardedLoaded += () => OnAdLoaded?.Invoke(null, null);
        mediationManager.OnRewardedFailedToLoad += error => OnAdLoadFailed?.Invoke(null, new AdErrorInfo(error));
        mediationManager.OnRewardedImpression += data => OnAdRevenuePaid?.Invoke(null, new AdInfo(data));
        mediationManager.OnRewardedShown += () => OnAdFinished?.Invoke(null, null);
        mediationManager.OnRewardedClosed += () => OnAdHidden?.Invoke(null, null);
        mediationManager.OnRewardedFailedToShow += error => OnAdDisplayFailed?.Invoke(error, null, null);
    }

    public event Action<string?, IAdInfo?>? OnAdRevenuePaid;

    public event Action<string?, IAdInfo?>? OnAdLoaded;

    public event Action<string?, IAdErrorInfo?>? OnAdLoadFailed;

    public event Action<string?, IAdInfo?>? OnAdFinished;

    public event Action<string?, IAdInfo?>? OnAdClicked;

    public event Action<string?, IAdInfo?>? OnAdHidden;

    public event Action<string?, IAdErrorInfo?, IAdInfo?>? OnAdDisplayFailed;
}
