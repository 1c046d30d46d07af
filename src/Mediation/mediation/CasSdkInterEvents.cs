/*
 * Wires the manager's interstitial callbacks to the inherited Raise methods in the constructor,
 * which is all this class adds to its base.
 */
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>The SDK's interstitial callbacks as framework events.</summary>
public sealed class CasSdkInterEvents : MediationAdEvents
{
    /// <exception cref="ArgumentNullException"><paramref name="mediationManager"/> is null.</exception>
    public CasSdkInterEvents(IMediationManager mediationManager)
    {
        ArgumentNullException.ThrowIfNull(mediationManager);
        mediationManager.OnInterstitialClicked += RaiseClicked;
        mediationManager.OnInterstitialLoaded += RaiseLoaded;
        mediationManager.OnInterstitialFailedToLoad += RaiseLoadFailed;
        mediationManager.OnInterstitialImpression += RaiseRevenuePaid;
        // The lambda is needed because RaiseFinished has an optional parameter and so does not
        // convert to a parameterless handler. Finished therefore carries null info; only the
        // impression callback brings data.
        mediationManager.OnInterstitialShown += () => RaiseFinished();
        mediationManager.OnInterstitialClosed += RaiseHidden;
        mediationManager.OnInterstitialFailedToShow += RaiseDisplayFailed;
    }
}
