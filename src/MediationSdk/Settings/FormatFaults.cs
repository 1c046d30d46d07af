namespace Swarmline.MediationSdk.Settings;

/// <summary>A fault switched on per advert format; all off unless the file says otherwise.</summary>
[System.Text.Json.Serialization.JsonUnmappedMemberHandling(System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow)]
public sealed class FormatFaults
{
    public bool Interstitial { get; set; }

    public bool Rewarded { get; set; }

    public bool Banner { get; set; }

    internal bool For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        AdFormat.Banner => Banner,
        _ => false,
    };
}
