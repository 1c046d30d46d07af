/*
 * Supplies ad details for tests: the caller picks format, network, revenue and precision, while
 * the ad unit and placement values stay fixed.
 */
using PebblewickGames.Ads;

namespace Swarmline.Game.Tests.Monetization;

internal sealed record TestAdInfo(string? AdFormat, string? NetworkName, double Revenue, string? RevenuePrecision = "exact") : IAdInfo
{
    public string? AdUnitIdentifier => "unit";

    public string? NetworkPlacement => null;

    public string? Placement => null;

    public string? CreativeIdentifier => null;

    public string? DspName => null;
}
