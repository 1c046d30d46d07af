/*
 * Checks how an SDK impression is turned into the AdInfo the ads framework reads: the format
 * becomes a lower-case name, the network its enum name, and fields the impression can't fill
 * become a fixed text.
 */
using CasWrapper;
using Swarmline.MediationSdk;

namespace Swarmline.Mediation.Tests.Adapter;

public sealed class AdInfoTests
{
    [Theory]
    [InlineData(AdFormat.Banner, "banner")]
    [InlineData(AdFormat.Interstitial, "interstitial")]
    [InlineData(AdFormat.Rewarded, "rewarded")]
    [InlineData(AdFormat.Native, "native")]
    [InlineData(AdFormat.None, "none")]
    public void Formats_map_to_their_framework_names(AdFormat format, string name)
    {
        Assert.Equal(name, new AdInfo(new ImpressionData("u", format, AdNetwork.Marigold, "c", 0.01, 10)).AdFormat);
    }

    [Fact]
    public void The_app_open_format_is_out_of_range()
    {
        // The constructor itself throws; the format name is never read here. An impression of this
        // format therefore yields no AdInfo at all.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AdInfo(new ImpressionData("u", AdFormat.AppOpen, AdNetwork.Marigold, "c", 0.01, 10)));
    }

    [Fact]
    public void A_rewarded_impression_carries_its_revenue_not_its_cpm_and_undefined_placements()
    {
        // The last two arguments are revenue and cpm, a factor of 1000 apart: 0.0123 and 12.3.
        // Mixing them up would report a thousand times the income.
        var info = new AdInfo(new ImpressionData("unit-7", AdFormat.Rewarded, AdNetwork.Fernhollow, "creative-3", 0.0123, 12.3));

        Assert.Equal(
            ("unit-7", "rewarded", "Fernhollow", "Undefined", "Undefined", "creative-3", 0.0123, "Undefined", "Undefined"),
            (info.AdUnitIdentifier, info.AdFormat, info.NetworkName, info.NetworkPlacement, info.Placement, info.CreativeIdentifier,
                info.Revenue, info.RevenuePrecision, info.DspName));
    }
}
