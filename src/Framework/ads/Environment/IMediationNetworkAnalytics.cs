using PebblewickGames.Environment.Events;

namespace PebblewickGames.Environment.Ads;

/// <summary>A source of impression-revenue records, each with the type of the unit that earned it.</summary>
public interface IMediationNetworkAnalytics
{
    event Action<IDataEventAdImpression, AdType>? OnAdRevenuePaidEvent;
}
