/*
 * Runs the ads reporting against a server that fails in one chosen way and checks that the game
 * keeps going: the fallback policy is used, unsent records are kept and lookups repeat on a steady
 * wait. Each case makes its own data folder, server and GameRun, then steps frames through
 * StepUntil. The condition passed to StepUntil runs before each frame and also collects samples,
 * noting the engine's unscaled time when a new warning or request is seen. The assertions
 * afterwards work on those samples and on the server's request counts.
 */
using _Scripts;
using Swarmline.Engine.Logging;
using Swarmline.Game.Tests.Monetization;
using Xunit.Abstractions;

namespace Swarmline.ReliabilityNet.Tests;

public sealed class NetworkFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds on the engine's unscaled clock, not real ones; the gaps measured below are compared
    /// with it.
    /// </summary>
    private const double LookupRetry = 5;
    /// <summary>
    /// Becomes the engine's HTTP timeout, so a stalled request ends after one real second. It also
    /// widens the upper limit allowed for a gap.
    /// </summary>
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1);

    [Theory]
    [InlineData(Fault.Down)]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.NotJson)]
    [InlineData(Fault.EmptyObject)]
    [InlineData(Fault.NullBody)]
    [InlineData(Fault.TruncatedJson)]
    [InlineData(Fault.Stall)]
    [InlineData(Fault.ClosedMidBody)]
    [InlineData(Fault.HtmlPage)]
    public void The_game_Should_fall_back_keep_its_reports_and_its_lookup_rhythm_When_the_backend_fails(Fault fault)
    {
        string data = TestFolders.NewDataFolder();
        using var server = new FaultyServer(fault);
        // With Down the server object still exists but is given no traffic, which is why its
        // counts are checked only for the other faults.
        string address = fault == Fault.Down ? TestFolders.DeadAddress() : server.BaseAddress;
        var endpoints = new AdsEndpoints
        {
            BackendBaseAddress = address,
            PublicIpAddress = address + "ip",
            GeoBaseAddress = address + "geo/",
        };
        var fallback = new DefaultAdsServerConfig();
        // A recognisable value: finding 33 in the policy's config at the end shows that this
        // fallback was taken.
        fallback.Interstitial.Cooldown_time = 33f;
        try
        {
            // Declared inside the try, so the run is disposed before the finally block deletes the
            // folder it writes to.
            using var run = new GameRun(endpoints, data, ShortTimeout, fallback);
            run.Ads.Inter.Pay(new TestAdInfo("interstitial", "GoogleAds", 0.01));
            run.Ads.Rewarded.Pay(new TestAdInfo("rewarded", "GoogleAds", 0.02));

            var lookupWarnings = new List<double>();
            // A stall needs the engine's clock to follow the real one, so the timeout falls where it would in play.
            bool paced = fault == Fault.Stall;
            // Two warnings give one gap to measure and three give two; the stall case runs at real
            // speed, so it settles for one.
            int wanted = paced ? 2 : 3;
            Assert.True(run.StepUntil(() =>
            {
                // Adds at most one time per frame, so each entry is the clock at the first check
                // after that warning was logged.
                if (run.Count(LogLevel.Warning, "[GetCountry]") > lookupWarnings.Count)
                {
                    lookupWarnings.Add(run.Engine.Time.UnscaledTime);
                }
                // A post can fail outright or receive an unusable answer, and these are logged
                // under different prefixes, so either one counts as a failed send.
                return lookupWarnings.Count >= wanted && run.Policy!.Config is not null
                    && run.Count(LogLevel.Error, "Error send revenue") + run.Count(LogLevel.Error, "Send revenue ") >= 1;
            }, realSeconds: 25, speed: paced ? 1 : 10));

            output.WriteLine($"{fault}: longest step {run.LongestStepMs:0.0} ms, lookup gaps {string.Join(", ", Gaps(lookupWarnings))} s");
            Assert.Equal(33f, run.Policy!.Config!.Interstitial!.Cooldown_time);
            Assert.Equal(AdAnalyticsReporter.UnknownCountry, run.Reporter.CurrentCountry);
            // Only the backend's own acknowledgement removes a record; a 2xx with any other body keeps it.
            Assert.Equal(2, run.Delivery.UnsentCount);
            for (int i = 1; i < lookupWarnings.Count; i++)
            {
                // The allowed range is 4.9 to 7.5 s: one 0.1 s frame below the wait, and above it
                // the 1 s timeout plus 1.5 s of slack. A stall is expected near 5 + 1 = 6 s.
                double gap = lookupWarnings[i] - lookupWarnings[i - 1];
                Assert.InRange(gap, LookupRetry - GameRun.Dt, LookupRetry + ShortTimeout.TotalSeconds + 1.5);
            }
            if (fault != Fault.Down)
            {
                Assert.True(server.MaxOpen("/ip") <= 1, "public-IP lookups piled up");
                Assert.True(server.MaxOpen("/ads_config") <= 1, "policy requests piled up");
                Assert.True(server.MaxOpen("/send_current_time") <= 1, "revenue posts piled up");
                // The policy asks once and stays on its fallback, even though the country lookup
                // has been repeated by then.
                Assert.Equal(1, server.Requests("/ads_config"));
            }
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    // The geo-IP step: every fault, an answer that is not JSON included, is retried on the same 5 s rhythm;
    // a stored answer ends it, whatever the code.
    [Theory]
    [InlineData(Fault.Status500, true)]
    [InlineData(Fault.NotJson, true)]
    [InlineData(Fault.EmptyObject, true)]
    [InlineData(Fault.NullBody, true)]
    [InlineData(Fault.TruncatedJson, true)]
    [InlineData(Fault.ClosedMidBody, true)]
    [InlineData(Fault.HtmlPage, true)]
    // "None" is an answer: stored, it ends the lookup, where taking it for no answer asked every frame.
    [InlineData(Fault.CountryNone, false)]
    public void A_failing_geo_IP_service_Should_leave_the_country_unknown_and_retry_on_its_rhythm(Fault fault, bool retried)
    {
        string data = TestFolders.NewDataFolder();
        // The public-IP step is kept healthy so that the fault reaches the geo step; the single
        // "/ip" request asserted below confirms that only the later step is repeated.
        using var server = new FaultyServer(fault, healthyIp: true);
        var endpoints = new AdsEndpoints
        {
            PublicIpAddress = server.BaseAddress + "ip",
            GeoBaseAddress = server.BaseAddress + "geo/",
        };
        try
        {
            using var run = new GameRun(endpoints, data, ShortTimeout);
            var geoRequests = new List<double>();
            var warnings = new List<double>();
            Assert.True(run.StepUntil(() =>
            {
                double now = run.Engine.Time.UnscaledTime;
                if (server.Requests("/geo") > geoRequests.Count)
                {
                    geoRequests.Add(now);
                }
                if (run.Count(LogLevel.Warning, "[GetCountry]") > warnings.Count)
                {
                    warnings.Add(now);
                }
                // A retried fault stops at its third request. CountryNone makes no second one, so
                // it runs until 30 s of game time, room for several 5 s retries, which takes about
                // 3 real seconds at speed 10.
                return geoRequests.Count >= 3 || now > 30;
            }, realSeconds: 25));
            output.WriteLine($"{fault}: geo requests {geoRequests.Count}, longest step {run.LongestStepMs:0.0} ms");

            Assert.Equal(AdAnalyticsReporter.UnknownCountry, run.Reporter.CurrentCountry);
            Assert.Equal(1, server.Requests("/ip"));
            Assert.True(server.MaxOpen("/geo") <= 1, "geo-IP lookups piled up");
            if (retried)
            {
                Assert.Equal(3, geoRequests.Count);
                for (int i = 1; i < warnings.Count; i++)
                {
                    // Answer to answer: the 5 s wait plus one loopback request.
                    Assert.InRange(warnings[i] - warnings[i - 1], LookupRetry - GameRun.Dt, LookupRetry + ShortTimeout.TotalSeconds + 1.5);
                }
                // The loop above checks nothing when there are fewer than two warnings, so this
                // makes sure that at least one gap was measured.
                Assert.True(warnings.Count >= 2);
            }
            else
            {
                Assert.Single(geoRequests);
            }
        }
        finally
        {
            TestFolders.TryDelete(data);
        }
    }

    /// <summary>
    /// Yields one gap fewer than there are times: 0.3, 5.4 and 10.5 give "5.10" and "5.10", and a
    /// single time gives nothing.
    /// </summary>
    private static IEnumerable<string> Gaps(List<double> times)
    {
        for (int i = 1; i < times.Count; i++)
        {
            yield return (times[i] - times[i - 1]).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
