namespace Swarmline.AdsBackend.Storage;

/// <summary>What happened to a posted record.</summary>
public enum StoreOutcome
{
    /// <summary>A new row was written.</summary>
    Stored,

    /// <summary>The idempotency key was seen before with the same record; nothing was written.</summary>
    AlreadyStored,

    /// <summary>The idempotency key was seen before with a different record; nothing was written.</summary>
    KeyConflict,
}
