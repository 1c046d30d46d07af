/*
 * Holds an on/off flag per advert format, all on by default.
 */
namespace Swarmline.MediationSdk.Settings;

public sealed class FormatSwitches
{
    public bool Interstitial { get; set; } = true;

    public bool Rewarded { get; set; } = true;

    public bool Banner { get; set; } = true;
}
