namespace Swarmline.AdsBackend.Storage;

/// <summary>A checked revenue form: the seven fields as sent, plus the parsed revenue.</summary>
public sealed record RevenueSubmission(
    string Idfa,
    string BundleId,
    string RevenueText,
    double Revenue,
    string AdType,
    string Device,
    string CountryCode,
    string Network);
