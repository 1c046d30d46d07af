/*
 * Carries a number for each advert format; the limits depend on the use, so
 * MediationSettings.Check applies them, not this class.
 */
namespace Swarmline.MediationSdk.Settings;

/// <summary>One number per advert format (a fill rate, a run time).</summary>
public sealed class FormatValues
{
    public FormatValues()
    {
    }

    public FormatValues(double interstitial, double rewarded, double banner)
    {
        Interstitial = interstitial;
        Rewarded = rewarded;
        Banner = banner;
    }

    public double Interstitial { get; set; }

    public double Rewarded { get; set; }

    public double Banner { get; set; }

    /// <summary>
    /// Any value besides the two full-screen formats falls through to Banner, so nothing throws
    /// here.
    /// </summary>
    internal double For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => Banner,
    };
}
