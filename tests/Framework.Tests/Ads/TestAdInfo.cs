/*
 * Supplies advert details for the revenue test: the caller chooses the revenue, and the other
 * values are fixed, with several null as the interface allows.
 */
using PebblewickGames.Ads;

namespace Swarmline.Framework.Tests.Ads;

internal sealed record TestAdInfo(double Revenue) : IAdInfo
{
    public string? AdUnitIdentifier => "unit";
    public string? AdFormat => "rewarded";
    public string? NetworkName => "Net";
    public string? NetworkPlacement => null;
    public string? Placement => null;
    public string? CreativeIdentifier => null;
    public string? RevenuePrecision => null;
    public string? DspName => null;
}
