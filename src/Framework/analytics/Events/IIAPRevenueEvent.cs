namespace PebblewickGames.Environment.Events;

/// <summary>A source of successful purchases.</summary>
public interface IIAPRevenueEvent
{
    event Action<IDataEventEcommerce>? OnPurchasingProductSuccess;
}
