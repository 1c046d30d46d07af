/*
 * Gives read-only access to a purchase raised by IIAPRevenueEvent and passed on by
 * IapRevenueAnalytics; everything except the amount may be null.
 */
using Purchase;

namespace PebblewickGames.Environment.Events;

/// <summary>One in-app purchase as told to analytics.</summary>
public interface IDataEventEcommerce
{
    string? ItemId { get; }

    string? CartType { get; }

    string? Receipt { get; }

    string? Signature { get; }

    string? Currency { get; }

    double Amount { get; }

    string? ItemType { get; }

    string? TransactionId { get; }

    RecieptHandler? ReceiptHandler { get; }
}
