namespace DefaultNamespace;

/// <summary>What the backend's answer to a revenue post means for the record.</summary>
public enum RevenueDeliveryOutcome
{
    /// <summary>Stored by the backend: the record leaves the outbox.</summary>
    Acknowledged,

    /// <summary>Refused as malformed or conflicting: sending it again cannot succeed, so it is set aside.</summary>
    Refused,

    /// <summary>Not answered or not stored for now: it is posted again after a delay.</summary>
    Retry,
}
