/*
 * Copies an SDK impression into read-only fields once, in the constructor, and the properties only
 * hand those fields out. MediationAdEvents makes one for each paid or finished event that carries
 * impression data and has a subscriber, so a banner impression heard by both events yields two
 * separate objects.
 */
using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>An SDK impression in the framework's shape.</summary>
public sealed class AdInfo : IAdInfo
{
    /// <summary>
    /// Fills the four text values the constructor does not take from the impression: both
    /// placements, the revenue precision and the DSP name.
    /// </summary>
    public const string Undefined = "Undefined";

    private readonly string? _adUnitIdentifier;
    private readonly string _adFormat;
    private readonly string _networkName;
    private readonly string _networkPlacement;
    private readonly string _placement;
    private readonly string? _creativeIdentifier;
    private readonly double _revenue;
    private readonly string _revenuePrecision;
    private readonly string _dspName;

    /// <exception cref="ArgumentNullException"><paramref name="adMetaData"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The impression's format is one the framework does not know (app open).</exception>
    public AdInfo(ImpressionData adMetaData)
    {
        ArgumentNullException.ThrowIfNull(adMetaData);
        // May be null and is passed on as null, as the creative identifier is, rather than
        // replaced by Undefined.
        _adUnitIdentifier = adMetaData.AdUnitId;
        // The enum is written with its namespace because inside this class the plain name AdFormat
        // means the string property below. A format without a case throws here, so no object is
        // made.
        _adFormat = adMetaData.Format switch
        {
            Swarmline.MediationSdk.AdFormat.Banner => "banner",
            Swarmline.MediationSdk.AdFormat.Interstitial => "interstitial",
            Swarmline.MediationSdk.AdFormat.Rewarded => "rewarded",
            Swarmline.MediationSdk.AdFormat.Native => "native",
            Swarmline.MediationSdk.AdFormat.None => "none",
            _ => throw new ArgumentOutOfRangeException(nameof(adMetaData), adMetaData.Format, "The impression's format has no framework name."),
        };
        _networkName = adMetaData.Network.ToString();
        _networkPlacement = Undefined;
        _placement = Undefined;
        _creativeIdentifier = adMetaData.CreativeId;
        // Taken over as it is, without rounding or conversion; CasSdkAnalytics reports this same
        // number.
        _revenue = adMetaData.Revenue;
        _revenuePrecision = Undefined;
        _dspName = Undefined;
    }

    public string? AdUnitIdentifier => _adUnitIdentifier;

    public string AdFormat => _adFormat;

    public string NetworkName => _networkName;

    public string NetworkPlacement => _networkPlacement;

    public string Placement => _placement;

    public string? CreativeIdentifier => _creativeIdentifier;

    public double Revenue => _revenue;

    public string RevenuePrecision => _revenuePrecision;

    public string DspName => _dspName;
}
