namespace Swarmline.AdsBackend.Storage;

/// <summary>Impressions and revenue of one app, day (UTC, yyyy-MM-dd), ad format, network and country.</summary>
public sealed record DashboardRow(
    string BundleId, string Day, string AdType, string Network, string CountryCode, long Impressions, double Revenue);
