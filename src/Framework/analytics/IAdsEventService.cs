using PebblewickGames.Environment.Events;

namespace PebblewickGames.Environment.Ads;

/// <summary>An analytics service that receives paid ad impressions.</summary>
public interface IAdsEventService
{
    void AdRevenuePaidEvent(IDataEventAdImpression data, EventsServiceType flags);
}
