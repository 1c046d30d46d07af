namespace DefaultNamespace;

/// <summary>
/// One revenue record as it is queued, kept in the outbox and posted: the seven form values, none absent,
/// the id by which the backend recognises a record sent twice, and when the impression happened.
/// </summary>
public sealed record RevenueRecord(
    string Id,
    string Idfa,
    string BundleId,
    string Revenue,
    string AdType,
    string Device,
    string CountryCode,
    string Network)
{
    private const string IdfaKey = "idfa";
    private const string BundleIdKey = "bundle_id";
    private const string RevenueKey = "revenue";
    private const string AdTypeKey = "ad_type";
    private const string DeviceKey = "device";
    private const string CountryCodeKey = "countryCode";
    private const string NetworkKey = "network";

    /// <summary>When the impression was paid (UTC); sent beside the form, so a record posted late keeps its own time.</summary>
    public DateTimeOffset ImpressionTime { get; init; }

    /// <summary>The form keys in the order they are posted.</summary>
    public static IReadOnlyList<string> FormKeys { get; } = [IdfaKey, BundleIdKey, RevenueKey, AdTypeKey, DeviceKey, CountryCodeKey, NetworkKey];

    /// <summary>A fresh record id, also the post's idempotency key.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>The record of <paramref name="data"/>; null when a value is absent, since a form cannot carry one.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public static RevenueRecord? From(string id, PostData data)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(data);
        if (data.idfa is null || data.bundle_id is null || data.revenue is null || data.ad_type is null
            || data.device is null || data.countryCode is null || data.network is null)
        {
            return null;
        }
        return new RevenueRecord(id, data.idfa, data.bundle_id, data.revenue, data.ad_type, data.device, data.countryCode, data.network);
    }

    /// <summary>The record of a stored form; null unless every key appears exactly once and no other does.</summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public static RevenueRecord? FromForm(string id, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(fields);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (!FormKeys.Contains(field.Key) || !values.TryAdd(field.Key, field.Value))
            {
                return null;
            }
        }
        if (values.Count != FormKeys.Count)
        {
            return null;
        }
        return new RevenueRecord(id, values[IdfaKey], values[BundleIdKey], values[RevenueKey], values[AdTypeKey],
            values[DeviceKey], values[CountryCodeKey], values[NetworkKey]);
    }

    /// <summary>The form fields in their fixed order.</summary>
    public KeyValuePair<string, string>[] Form() =>
    [
        new(IdfaKey, Idfa),
        new(BundleIdKey, BundleId),
        new(RevenueKey, Revenue),
        new(AdTypeKey, AdType),
        new(DeviceKey, Device),
        new(CountryCodeKey, CountryCode),
        new(NetworkKey, Network),
    ];
}
