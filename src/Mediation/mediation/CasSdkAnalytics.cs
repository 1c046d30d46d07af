/*
 * Listens to the paid events of the service's units once the SDK has started, and raises one
 * record per event with the ad type added. The unit list is taken at construction, so the units
 * must be built before this object is made.
 */
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using PebblewickGames.Environment.Events;
using Wrapper;

namespace CasWrapper;

/// <summary>Turns each paid interstitial and rewarded impression into an analytics record; banners never become records.</summary>
public sealed class CasSdkAnalytics : IMediationNetworkAnalytics
{
    public const string SdkSourceName = "cas_sdk";
    public const string Currency = "USD";

    private readonly IReadOnlyList<IAdUnit?> _adUnits;

    /// <exception cref="ArgumentNullException"><paramref name="adsService"/> is null.</exception>
    public CasSdkAnalytics(IAdsService adsService)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        _adUnits = adsService.AdUnits;
        // After a successful start the initializer's event has already been raised, so waiting for
        // it would leave the units unobserved; hence the direct call.
        if (adsService.Initializer.IsInitialized)
        {
            Subscribe();
        }
        else
        {
            adsService.Initializer.OnMediationInitialized += Subscribe;
        }
    }

    public event Action<IDataEventAdImpression, AdType>? OnAdRevenuePaidEvent;

    private void Subscribe()
    {
        foreach (IAdUnit? unit in _adUnits)
        {
            // Matches on the concrete class, so banners and the null entries of units not built
            // fall through without a subscription.
            switch (unit)
            {
                case CASInterAd:
                    // The event's arguments do not say which kind of unit paid, so the lambda adds
                    // it.
                    unit.Events.OnAdRevenuePaid += (id, info) => OnAdRevenuePaid(id, info, AdType.Inter);
                    break;
                case CASRewardedAd:
                    unit.Events.OnAdRevenuePaid += (id, info) => OnAdRevenuePaid(id, info, AdType.Rewarded);
                    break;
            }
        }
    }

    /// <summary>
    /// The record's unit identifier comes from adInfo, since MediationAdEvents passes null as
    /// adUnitId. A null adInfo still yields a record, with null names and revenue 0.
    /// </summary>
    private void OnAdRevenuePaid(string? adUnitId, IAdInfo? adInfo, AdType adType)
    {
        var record = new DataEventAdImpression(
            new SdkSource(SdkSourceName),
            adInfo?.NetworkName,
            adInfo?.AdFormat,
            adInfo?.AdUnitIdentifier,
            Currency,
            adInfo?.Revenue ?? 0);
        OnAdRevenuePaidEvent?.Invoke(record, adType);
    }
}
