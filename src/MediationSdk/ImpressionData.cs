namespace Swarmline.MediationSdk;

/// <summary>One paid impression as the SDK reports it.</summary>
public sealed class ImpressionData
{
    public ImpressionData(string? adUnitId, AdFormat format, AdNetwork network, string? creativeId, double revenue, double cpm)
    {
        AdUnitId = adUnitId;
        Format = format;
        Network = network;
        CreativeId = creativeId;
        Revenue = revenue;
        Cpm = cpm;
    }

    public string? AdUnitId { get; }

    public AdFormat Format { get; }

    public AdNetwork Network { get; }

    public string? CreativeId { get; }

    /// <summary>Revenue of this impression in USD.</summary>
    public double Revenue { get; }

    /// <summary>Cost per thousand impressions in USD.</summary>
    public double Cpm { get; }
}
