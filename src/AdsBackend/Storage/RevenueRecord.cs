namespace Swarmline.AdsBackend.Storage;

/// <summary>One stored revenue record.</summary>
public sealed record RevenueRecord(
    long Id,
    DateTimeOffset ReceivedUtc,
    RevenueSubmission Submission,
    string? IdempotencyKey);
