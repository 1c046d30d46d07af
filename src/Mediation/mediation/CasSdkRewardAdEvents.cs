using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The SDK's rewarded callbacks as framework events; the reward-earned callback is not observed.</summary>
public sealed class CasSdkRewardAdEvents : MediationAdEvents
{
    /// <exception cref="ArgumentNullException"><paramref name="mediationManager"/> is null.</exception>
    public CasSdkRewardAdEvents(IMediationManager mediationManager)
    {
        ArgumentNullException.ThrowIfNull(mediationManager);
        mediationManager.OnRewardedClicked += RaiseClicked;
        mediationManager.OnRewardedLoaded += RaiseLoaded;
        mediationManager.OnRewardedFailedToLoad += RaiseLoadFailed;
        mediationManager.OnRewardedImpression += RaiseRevenuePaid;
        mediationManager.OnRewardedShown += () => RaiseFinished();
        mediationManager.OnRewardedClosed += RaiseHidden;
        mediationManager.OnRewardedFailedToShow += RaiseDisplayFailed;
    }
}
