namespace PebblewickGames.Ads;

/// <summary>One loaded or shown advert.</summary>
public interface IAdInfo
{
    string? AdUnitIdentifier { get; }

    string? AdFormat { get; }

    /// <summary>The ad network that served the advert.</summary>
    string? NetworkName { get; }

    string? NetworkPlacement { get; }

    string? Placement { get; }

    string? CreativeIdentifier { get; }

    /// <summary>Revenue of this impression.</summary>
    double Revenue { get; }

    string? RevenuePrecision { get; }

    string? DspName { get; }
}
