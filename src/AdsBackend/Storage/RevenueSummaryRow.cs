namespace Swarmline.AdsBackend.Storage;

/// <summary>Revenue of one network, ad format and country.</summary>
public sealed record RevenueSummaryRow(string Network, string AdType, string CountryCode, long Impressions, double Revenue);
