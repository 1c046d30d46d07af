/*
 * Gives each advert format its own CPM range, which the settings check holds to at most
 * MediationSettings.MaxCpm.
 */
namespace Swarmline.MediationSdk.Settings;

/// <summary>CPM ranges in USD per thousand impressions, per format.</summary>
public sealed class CpmRanges
{
    public ValueRange Interstitial { get; set; } = new(4, 6);

    public ValueRange Rewarded { get; set; } = new(8, 12);

    public ValueRange Banner { get; set; } = new(0.4, 0.6);

    /// <summary>
    /// Any format other than the two full-screen ones gets the banner range.
    /// </summary>
    internal ValueRange For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => Banner,
    };
}
