using PebblewickGames.Environment.Events;

namespace PebblewickGames.Environment.Purchase;

/// <summary>An analytics service that receives purchases.</summary>
public interface IIAPEventService
{
    void EcommercePurchase(IDataEventEcommerce dataEventEcommerce);
}
