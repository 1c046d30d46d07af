namespace Swarmline.MediationSdk.Settings;

/// <summary>When the player closes a full-screen advert, in seconds after it was shown; null leaves it open until it may be closed.</summary>
[System.Text.Json.Serialization.JsonUnmappedMemberHandling(System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow)]
public sealed class EarlyCloseSeconds
{
    public double? Interstitial { get; set; }

    public double? Rewarded { get; set; }

    internal double? For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => null,
    };
}
