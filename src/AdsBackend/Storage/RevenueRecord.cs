namespace Swarmline.AdsBackend.Storage;

/// <summary>One stored revenue record.</summary>
public sealed record RevenueRecord(
    long Id,
    DateTimeOffset ReceivedUtc,
    RevenueSubmission Submission,
    string? IdempotencyKey)
{
    /// <summary>When the impression happened, if the sender said so; else null and the receive time stands in.</summary>
    public DateTimeOffset? ImpressionUtc { get; init; }
}
