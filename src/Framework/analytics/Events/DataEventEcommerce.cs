/*
 * Carries one purchase from the store side to analytics as read-only values. The constructor
 * copies its arguments into fields without checks, and the properties return them unchanged, so
 * consumers must expect null in everything but the amount.
 */
using Purchase;

namespace PebblewickGames.Environment.Events;

public sealed class DataEventEcommerce : IDataEventEcommerce
{
    private readonly string? _currency;
    private readonly double _amount;
    private readonly string? _itemType;
    private readonly string? _itemId;
    private readonly string? _cartType;
    private readonly string? _receipt;
    private readonly string? _signature;
    private readonly string? _transactionId;
    private readonly RecieptHandler? _recieptHandler;

    // The argument order follows the fields, not the interface's properties.
    public DataEventEcommerce(
        string? currency,
        double amount,
        string? itemType,
        string? itemId,
        string? cartType,
        string? receipt,
        string? signature,
        string? transactionId,
        RecieptHandler? recieptHandler)
    {
        // Seven of the nine parameters are strings, so a swapped pair compiles unnoticed; named
        // arguments help at the call.
        _currency = currency;
        _amount = amount;
        _itemType = itemType;
        _itemId = itemId;
        _cartType = cartType;
        _receipt = receipt;
        _signature = signature;
        _transactionId = transactionId;
        _recieptHandler = recieptHandler;
    }

    public string? ItemId => _itemId;

    public string? CartType => _cartType;

    public string? Receipt => _receipt;

    public string? Signature => _signature;

    public string? Currency => _currency;

    public double Amount => _amount;

    public string? ItemType => _itemType;

    public string? TransactionId => _transactionId;

    /// <summary>
    /// Independent of Receipt: the handler reads its own dictionary, and nothing here derives one
    /// from the other or compares them.
    /// </summary>
    public RecieptHandler? ReceiptHandler => _recieptHandler;
}
