using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Environment.Events;

/// <summary>One paid ad impression as told to analytics.</summary>
public interface IDataEventAdImpression
{
    SdkSource? SdkSource { get; }

    string? AdSource { get; }

    string? AdFormat { get; }

    string? AdUnitName { get; }

    string? Currency { get; }

    double Value { get; }
}
