/*
 * Checks that a backend started with an API key stores a revenue record when the sender holds the
 * same key. That key is a static member of HttpsRevenueSender, shared by the whole process, so it
 * is set before the harness is built and cleared in the finally block, or later tests would send
 * it too.
 */
using Swarmline.Engine.Logging;
using HttpsRevenueSender = DefaultNamespace.HttpsRevenueSender;

namespace Swarmline.Game.Tests.Monetization;

public sealed class RevenueApiKeyTests
{
    private const string Key = "studio-key-0123456789";

    [Fact]
    public async Task A_configured_key_Should_travel_with_each_record_to_a_backend_that_requires_it()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync(apiKey: Key);
        HttpsRevenueSender.ApiKey = Key;
        try
        {
            using var h = new ReporterHarness(backend.Endpoints with { PublicIpAddress = null });
            h.Ads.Rewarded.Pay(new TestAdInfo("rewarded", "GoogleAds", 0.0125, "estimated"));
            Assert.True(h.StepUntil(() => h.Count(LogLevel.Error, "Send revenue ") == 1));
            Assert.Contains(h.Log.Lines, l => l.Text == "Send revenue Revenue stored ok");
        }
        finally
        {
            HttpsRevenueSender.ApiKey = null;
        }

        // The harness is disposed by now, but the backend belongs to the outer scope and can still
        // be read.
        Assert.Equal(1, await backend.Server.Database.CountRecordsAsync());
    }
}
