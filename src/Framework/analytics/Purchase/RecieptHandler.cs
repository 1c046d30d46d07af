using Swarmline.Engine.Json;

namespace Purchase;

/// <summary>Reads the store-specific fields out of a decoded purchase receipt.</summary>
public sealed class RecieptHandler
{
    private readonly IReadOnlyDictionary<string, object?> _reciept;
    private readonly string? _payload;
    private readonly string? _store;

    /// <exception cref="ArgumentNullException"><paramref name="reciept"/> is null.</exception>
    /// <exception cref="ReceiptFormatException">"Store" or "Payload" is missing or not text.</exception>
    public RecieptHandler(IReadOnlyDictionary<string, object?> reciept)
    {
        ArgumentNullException.ThrowIfNull(reciept);
        _reciept = reciept;
        _store = Text(reciept, "Store", "the receipt");
        _payload = Text(reciept, "Payload", "the receipt");
    }

    public IReadOnlyDictionary<string, object?> Reciept => _reciept;

    /// <exception cref="ReceiptFormatException">The payload is absent, not a JSON object, or lacks "json" or "signature" as text.</exception>
    public GoogleRecieptData GetGoogleRecieptData()
    {
        IReadOnlyDictionary<string, object?> payload = DecodePayload("Google");
        return new GoogleRecieptData(Text(payload, "json", "the Google payload"), Text(payload, "signature", "the Google payload"));
    }

    /// <exception cref="ReceiptFormatException">The payload is absent, not a JSON object, or lacks "receiptId" or "userId" as text.</exception>
    public AmazonRecieptData GetAmazonRecieptData()
    {
        IReadOnlyDictionary<string, object?> payload = DecodePayload("Amazon");
        return new AmazonRecieptData(Text(payload, "receiptId", "the Amazon payload"), Text(payload, "userId", "the Amazon payload"));
    }

    /// <summary>The payload unchanged, never decoded.</summary>
    public AppleRecieptData GetAppleRecieptData() => new(_payload);

    private IReadOnlyDictionary<string, object?> DecodePayload(string store)
    {
        object? decoded;
        try
        {
            decoded = JsonReader.Parse(_payload);
        }
        catch (JsonFormatException e)
        {
            throw new ReceiptFormatException($"The {store} receipt's payload is not JSON: {e.Message}", e);
        }
        if (decoded is null)
        {
            throw new ReceiptFormatException($"The {store} receipt has no payload.");
        }
        return decoded as IReadOnlyDictionary<string, object?>
            ?? throw new ReceiptFormatException($"The {store} receipt's payload is not a JSON object but {Describe(decoded)}.");
    }

    private static string? Text(IReadOnlyDictionary<string, object?> map, string key, string where)
    {
        if (!map.TryGetValue(key, out object? value))
        {
            throw new ReceiptFormatException($"\"{key}\" is missing from {where}.");
        }
        return value switch
        {
            null => null,
            string s => s,
            _ => throw new ReceiptFormatException($"\"{key}\" in {where} must be text, not {Describe(value)}."),
        };
    }

    private static string Describe(object value) => value switch
    {
        IReadOnlyDictionary<string, object?> => "an object",
        System.Collections.IList => "an array",
        string => "a string",
        bool => "a boolean",
        _ => "a number",
    };
}
