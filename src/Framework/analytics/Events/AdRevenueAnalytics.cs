using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Environment.Events;

/// <summary>Forwards interstitial and rewarded impressions to every analytics service; banners are dropped.</summary>
public sealed class AdRevenueAnalytics
{
    private readonly IAdsEventService _eventService;

    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public AdRevenueAnalytics(IAdsEventService eventService, IMediationNetworkAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(eventService);
        ArgumentNullException.ThrowIfNull(analytics);
        _eventService = eventService;
        analytics.OnAdRevenuePaidEvent += OnAdRevenuePaid;
    }

    private void OnAdRevenuePaid(IDataEventAdImpression data, AdType type)
    {
        if (type == AdType.Banner)
        {
            return;
        }
        _eventService.AdRevenuePaidEvent(data, EventsServiceType.Everything);
    }
}
