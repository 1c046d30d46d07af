/*
 * Carries the "json" and "signature" texts that RecieptHandler reads from a Google payload; either
 * may be null.
 */
namespace Purchase;

public readonly struct GoogleRecieptData
{
    public GoogleRecieptData(string? json, string? signature)
    {
        Json = json;
        Signature = signature;
    }

    public string? Json { get; }

    public string? Signature { get; }
}
