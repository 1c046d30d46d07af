/*
 * Carries the "receiptId" and "userId" texts that RecieptHandler reads from an Amazon payload;
 * either may be null.
 */
namespace Purchase;

public readonly struct AmazonRecieptData
{
    public AmazonRecieptData(string? amazonReceiptId, string? amazonUserId)
    {
        AmazonReceiptId = amazonReceiptId;
        AmazonUserId = amazonUserId;
    }

    public string? AmazonReceiptId { get; }

    public string? AmazonUserId { get; }
}
