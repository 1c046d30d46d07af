/*
 * Carries the values of one paid impression to analytics, unchanged after construction.
 */
using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Environment.Events;

public sealed class DataEventAdImpression : IDataEventAdImpression
{
    /// <summary>
    /// Stores the arguments unchecked, so nulls and any double, even NaN, reach the analytics
    /// services. Four neighbouring parameters are strings: a swapped pair still compiles.
    /// </summary>
    public DataEventAdImpression(SdkSource? sdkSource, string? adSource, string? adFormat, string? adUnitName, string? currency, double value)
    {
        SdkSource = sdkSource;
        AdSource = adSource;
        AdFormat = adFormat;
        AdUnitName = adUnitName;
        Currency = currency;
        Value = value;
    }

    public SdkSource? SdkSource { get; }

    public string? AdSource { get; }

    public string? AdFormat { get; }

    public string? AdUnitName { get; }

    public string? Currency { get; }

    public double Value { get; }
}
