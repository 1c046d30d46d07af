/*
 * Carries the receipt's payload text as it stands, undecoded and possibly null.
 */
namespace Purchase;

public readonly struct AppleRecieptData
{
    public AppleRecieptData(string? payload) => Payload = payload;

    public string? Payload { get; }
}
