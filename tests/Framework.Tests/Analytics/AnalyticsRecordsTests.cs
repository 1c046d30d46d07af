/*
 * Follows ad revenue and purchase records from the events that announce them to the analytics
 * services that receive them. Source raises both events on demand, a forwarder built over a
 * service and a source hooks them together, and Service keeps what arrives in lists for the
 * assertions. The forwarder tests compare by reference, so a copied or rebuilt record would fail
 * them. The remaining tests pin the flag numbers and the constructor argument order of the two
 * record types.
 */
using PebblewickGames.Environment.Ads;
using PebblewickGames.Environment.Events;
using PebblewickGames.Environment.Purchase;
using Purchase;

namespace Swarmline.Framework.Tests.Analytics;

public sealed class AnalyticsRecordsTests
{
    /// <summary>
    /// One fake serves both forwarders; the record type passed to Raise selects the event, and
    /// raising with no subscriber does nothing.
    /// </summary>
    private sealed class Source : IMediationNetworkAnalytics, IIAPRevenueEvent
    {
        public event Action<IDataEventAdImpression, AdType>? OnAdRevenuePaidEvent;
        public event Action<IDataEventEcommerce>? OnPurchasingProductSuccess;

        public void Raise(IDataEventAdImpression data, AdType type) => OnAdRevenuePaidEvent?.Invoke(data, type);

        public void Raise(IDataEventEcommerce data) => OnPurchasingProductSuccess?.Invoke(data);
    }

    private sealed class Service : IAdsEventService, IIAPEventService
    {
        public List<(IDataEventAdImpression Data, EventsServiceType Flags)> Impressions { get; } = new();

        public List<IDataEventEcommerce> Purchases { get; } = new();

        public void AdRevenuePaidEvent(IDataEventAdImpression data, EventsServiceType flags) => Impressions.Add((data, flags));

        public void EcommercePurchase(IDataEventEcommerce dataEventEcommerce) => Purchases.Add(dataEventEcommerce);
    }

    [Fact]
    public void Everything_is_the_31_low_bits()
    {
        // 2147483647 is 2^31 - 1, so bits 0 to 30 are set and the sign bit stays clear; 64 is bit
        // 6 alone. Renumbering the enum breaks these casts.
        Assert.Equal(2147483647, (int)EventsServiceType.Everything);
        Assert.Equal(64, (int)EventsServiceType.AppMetrica);
    }

    [Fact]
    public void Ad_revenue_forwarder_drops_banners_and_sends_the_rest_to_every_service()
    {
        var source = new Source();
        var service = new Service();
        // The instance is discarded because construction alone must subscribe it; no other call is
        // made on it before the events are raised.
        _ = new AdRevenueAnalytics(service, source);
        var inter = new DataEventAdImpression(new SdkSource("cas_sdk"), "Net", "interstitial", "u", "USD", 0.005);
        var banner = new DataEventAdImpression(new SdkSource("cas_sdk"), "Net", "banner", "u", "USD", 0.0005);

        source.Raise(banner, AdType.Banner);
        // Raising one record under two ad types shows that the format text "interstitial" does not
        // stop it from going through as Rewarded. Three events go in and two impressions come out.
        source.Raise(inter, AdType.Inter);
        source.Raise(inter, AdType.Rewarded);

        Assert.Equal(2, service.Impressions.Count);
        Assert.All(service.Impressions, i => Assert.Same(inter, i.Data));
        Assert.All(service.Impressions, i => Assert.Equal(EventsServiceType.Everything, i.Flags));
    }

    [Fact]
    public void Purchase_forwarder_passes_the_same_record_on()
    {
        var source = new Source();
        var service = new Service();
        _ = new IapRevenueAnalytics(service, source);
        var record = new DataEventEcommerce("EUR", 1.99, "consumable", "coins_100", "shop", "r", "s", "t-1", null);

        source.Raise(record);

        Assert.Same(record, Assert.Single(service.Purchases));
    }

    [Fact]
    public void Purchase_record_takes_its_arguments_in_field_order()
    {
        var handler = new RecieptHandler(new Dictionary<string, object?> { ["Store"] = "s", ["Payload"] = "p" });

        // Each text argument is different, so two swapped parameters would show up below. Note
        // that the item type comes before the item id.
        var record = new DataEventEcommerce("EUR", 1.5, "type", "item", "cart", "receipt", "sig", "tx", handler);

        Assert.Equal("item", record.ItemId);
        Assert.Equal("EUR", record.Currency);
        Assert.Equal(1.5, record.Amount);
        Assert.Equal("type", record.ItemType);
        Assert.Equal("cart", record.CartType);
        Assert.Equal("receipt", record.Receipt);
        Assert.Equal("sig", record.Signature);
        Assert.Equal("tx", record.TransactionId);
        Assert.Same(handler, record.ReceiptHandler);
    }

    [Fact]
    public void Impression_record_keeps_its_six_values()
    {
        var source = new SdkSource("cas_sdk");

        var record = new DataEventAdImpression(source, "Net", "rewarded", "unit", "USD", 0.0123);

        // The source is unwrapped to its text, and the value is compared exactly because it is
        // stored, not calculated.
        Assert.Equal(("cas_sdk", "Net", "rewarded", "unit", "USD", 0.0123),
            (record.SdkSource!.Source, record.AdSource, record.AdFormat, record.AdUnitName, record.Currency, record.Value));
    }
}
