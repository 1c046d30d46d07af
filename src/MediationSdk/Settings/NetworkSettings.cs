namespace Swarmline.MediationSdk.Settings;

/// <summary>One mediated network: how often it wins a fill, and what it pays.</summary>
public sealed class NetworkSettings
{
    public string Name { get; set; } = "";

    public double Weight { get; set; } = 1;

    public CpmRanges Cpm { get; set; } = new();
}
