/*
 * Loads a loopback backend with parallel clients and then compares what they were answered with
 * what the database holds. Each client task sends its posts one after another through PostAsync
 * with fields from Form, resends some under the same key and now and then asks for the policy. The
 * tasks share one HttpClient, the counters and the bags, so updates go through Interlocked or
 * concurrent collections. The database is read only after the tasks have ended, and the last step
 * prints throughput and latency.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Swarmline.AdsBackend.Storage;
using Swarmline.Game.Tests.Monetization;
using Xunit.Abstractions;

namespace Swarmline.ReliabilityNet.Tests;

/// <summary>
/// Many clients posting revenue records and asking for the policy at once. CI runs a small size; set
/// SWARMLINE_LOAD_CLIENTS and SWARMLINE_LOAD_POSTS (e.g. 50 and 200) for the full figure.
/// </summary>
public sealed class BackendLoadTests(ITestOutputHelper output)
{
    // Every tenth post is malformed, every seventh good one is sent again with its key.
    private const int BadEvery = 10;
    /// <summary>
    /// The index decides, not a count of good posts: with 40 posts, indexes 0, 7, 14, 21, 28 and 35
    /// are repeated, while 49 in a longer run would be skipped because it is malformed.
    /// </summary>
    private const int RepeatEvery = 7;

    [Fact]
    public async Task Under_load_every_accepted_post_Should_be_stored_once_and_bad_posts_not_at_all()
    {
        int clients = Size("SWARMLINE_LOAD_CLIENTS", 10);
        int posts = Size("SWARMLINE_LOAD_POSTS", 40);
        // The row count is later compared with this run's accepted posts alone, so the backend has
        // to start with no records.
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync();
        // In write-ahead mode readers can go on while a writer commits; checking it first ties the
        // figures to that mode.
        Assert.Equal("wal", (await backend.Server.Database.GetJournalModeAsync()).ToLowerInvariant());
        using var http = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

        var latencies = new ConcurrentBag<double>();
        var unexpected = new ConcurrentBag<string>();
        int accepted = 0, refused = 0, repeated = 0, policies = 0;
        var clock = Stopwatch.StartNew();
        // One task per client, each awaiting its answer before the next request, so no more than
        // `clients` requests are open at once.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            for (int i = 0; i < posts; i++)
            {
                // The last index of each ten is bad: 9, 19, 29 and so on.
                bool bad = i % BadEvery == BadEvery - 1;
                string key = $"load-{client}-{i}";
                KeyValuePair<string, string>[] fields = Form(client, i, bad);
                long started = Stopwatch.GetTimestamp();
                HttpStatusCode status = await PostAsync(http, fields, key);
                // Only first posts are timed, good and bad alike; repeats and policy requests are
                // left out.
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (status == (bad ? HttpStatusCode.BadRequest : HttpStatusCode.OK))
                {
                    // The conditional ref picks the counter, so one atomic increment serves both
                    // outcomes.
                    Interlocked.Increment(ref bad ? ref refused : ref accepted);
                }
                else
                {
                    // Collected instead of asserted here, so the other requests still run and the
                    // failure lists each odd status.
                    unexpected.Add($"client {client} post {i}: {(int)status}");
                }
                if (!bad && i % RepeatEvery == 0)
                {
                    // Goes out after the first answer has come back, with the same fields and key.
                    // It must be answered OK yet add no row, so it counts as repeated and not as
                    // accepted.
                    HttpStatusCode again = await PostAsync(http, fields, key);
                    if (again == HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref repeated);
                    }
                    else
                    {
                        unexpected.Add($"client {client} repeat {i}: {(int)again}");
                    }
                }
                if (i % 20 == 0)
                {
                    using HttpResponseMessage policy = await http.GetAsync("ads_config?bundle_id=com.brightmoor.swarmline");
                    if (policy.StatusCode == HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref policies);
                    }
                    else
                    {
                        unexpected.Add($"client {client} policy: {(int)policy.StatusCode}");
                    }
                }
            }
        })));
        clock.Stop();

        Assert.Empty(unexpected);
        long rows = await backend.Server.Database.CountRecordsAsync();
        IReadOnlyList<RevenueRecord> stored = await backend.Server.Database.ReadRecordsAsync();
        // Repeats are not in `accepted`, so a repeat stored as a second row would break this
        // equality.
        Assert.Equal(accepted, rows);
        Assert.Equal(rows, stored.Select(r => r.IdempotencyKey).Distinct().Count());
        // With 10 clients and 40 posts, 40 / 10 gives 4 bad posts per client, hence 360 accepted
        // and 40 refused. The division rounds down, which fits 45 posts too: still 4 bad ones.
        Assert.Equal(clients * (posts - posts / BadEvery), accepted);
        Assert.Equal(clients * (posts / BadEvery), refused);

        // Size returns at least 1, so there is at least one latency to index. With 400 of them,
        // p50 is index 200 and p99 index 396.
        double[] sorted = [.. latencies.OrderBy(static l => l)];
        int total = sorted.Length;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients x {posts} posts (+{repeated} repeats, {policies} policy requests): {total / clock.Elapsed.TotalSeconds:0} posts/s, "
            + $"p50 {sorted[total / 2]:0.0} ms, p99 {sorted[Math.Min(total - 1, total * 99 / 100)]:0.0} ms, rows {rows} / accepted {accepted}, refused {refused}"));
    }

    private static async Task<HttpStatusCode> PostAsync(HttpClient http, KeyValuePair<string, string>[] fields, string key)
    {
        // Built anew for each call because HttpClient refuses to send the same request message
        // twice.
        using var request = new HttpRequestMessage(HttpMethod.Post, "send_current_time") { Content = new FormUrlEncodedContent(fields) };
        request.Headers.Add("Idempotency-Key", key);
        using HttpResponseMessage answer = await http.SendAsync(request);
        return answer.StatusCode;
    }

    /// <summary>
    /// A bad form differs from a good one in its revenue alone, so a refusal can only come from
    /// that field. The identifier joins client and post in six digits each: client 3, post 7 ends
    /// in 000003000007.
    /// </summary>
    private static KeyValuePair<string, string>[] Form(int client, int post, bool bad) =>
    [
        new("idfa", $"00000000-0000-0000-0000-{client:000000}{post:000000}"),
        new("bundle_id", "com.brightmoor.swarmline"),
        new("revenue", bad ? "NaN" : (0.0001 * (post + 1)).ToString(CultureInfo.InvariantCulture)),
        new("ad_type", post % 2 == 0 ? "interstitial" : "rewarded"),
        new("device", "load-test"),
        new("countryCode", "DE"),
        new("network", "GoogleAds"),
    ];

    /// <summary>
    /// Accepts plain digits above zero; an unset variable, "0", "-5" or " 50" gives the fallback.
    /// </summary>
    private static int Size(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : fallback;
}
