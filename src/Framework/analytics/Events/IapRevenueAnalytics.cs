/*
 * Connects a purchase source to the analytics service: constructing the object subscribes it, and
 * each purchase event is then passed on unfiltered and unchanged.
 */
using PebblewickGames.Environment.Purchase;

namespace PebblewickGames.Environment.Events;

/// <summary>Forwards every successful purchase to the analytics service.</summary>
public sealed class IapRevenueAnalytics
{
    private readonly IIAPEventService _eventService;

    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public IapRevenueAnalytics(IIAPEventService eventService, IIAPRevenueEvent revenueEvent)
    {
        ArgumentNullException.ThrowIfNull(eventService);
        ArgumentNullException.ThrowIfNull(revenueEvent);
        _eventService = eventService;
        // The source's event now references this object, so its creator need not keep it alive.
        revenueEvent.OnPurchasingProductSuccess += OnPurchasingProduct;
    }

    private void OnPurchasingProduct(IDataEventEcommerce dataEvent) => _eventService.EcommercePurchase(dataEvent);
}
