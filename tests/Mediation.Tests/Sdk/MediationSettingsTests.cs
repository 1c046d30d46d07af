/*
 * Checks MediationSettings from two sides: the configuration placed beside the test binaries must
 * load with plausible values, and faulty JSON must fail with an error that points to the faulty
 * entry. Load covers the paths that touch the disk, while Parse takes text directly, so the bad
 * cases need no files.
 */
using Swarmline.Engine.Json;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.Mediation.Tests.Sdk;

public sealed class MediationSettingsTests
{
    [Fact]
    public void The_shipped_configuration_loads_with_realistic_prices()
    {
        var s = MediationSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets", MediationSettings.AssetPath));

        Assert.NotEmpty(s.ManagerIds);
        Assert.Equal(30, s.BannerRefreshSeconds);
        Assert.True(s.StartDelaySeconds > 0);
        Assert.All(s.Networks, n =>
        {
            // One end of each price range is tested, the lower for rewarded and the upper for the
            // other formats. InRange includes its limits, so a rewarded minimum of exactly 5
            // passes.
            Assert.InRange(n.Cpm.Rewarded.Min, 5, 15);
            Assert.InRange(n.Cpm.Interstitial.Max, 2.5, 7.5);
            Assert.InRange(n.Cpm.Banner.Max, 0.25, 0.75);
        });
    }

    [Theory]
    [InlineData("""{ "networks": [ { "name": "Nowhere" } ] }""", "Nowhere")]
    [InlineData("""{ "networks": [ { "name": "Marigold", "cpm": { "rewarded": { "min": 1, "max": 150 } } } ] }""", "cpm.rewarded")]
    [InlineData("""{ "fillRate": { "interstitial": 1.5 } }""", "fillRate")]
    [InlineData("""{ "managerIds": [] }""", "managerIds")]
    [InlineData("""{ "bannerRefreshSeconds": 0 }""", "bannerRefreshSeconds")]
    [InlineData("""{ "startDelaySeconds": -1 }""", "startDelaySeconds")]
    public void Bad_values_are_rejected_naming_what_is_wrong(string json, string named)
    {
        // No test.json exists; the name is only the source label that the message must start with.
        JsonFormatException e = Assert.Throws<JsonFormatException>(() => MediationSettings.Parse(json, "test.json"));

        Assert.Contains(named, e.Message);
        Assert.StartsWith("test.json", e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        FileNotFoundException e = Assert.Throws<FileNotFoundException>(() => MediationSettings.Load("/nonexistent/mediation.json"));

        Assert.Contains("/nonexistent/mediation.json", e.Message);
    }
}
