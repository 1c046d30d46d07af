using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Swarmline.AdsBackend.ServiceTests;

/// <summary>
/// Many clients posting distinct revenue records, each with its own idempotency key, spread over several
/// backends. A post that fails (refused, reset, timed out, 5xx) is sent again with the same key to the next
/// backend until one answers; some accepted posts are sent a second time on purpose.
/// </summary>
internal sealed class RevenueLoad
{
    private static readonly string[] _networks = ["Brightwater", "Cobblestone", "Fernhollow"];
    private static readonly string[] _formats = ["interstitial", "rewarded"];
    private static readonly string[] _countries = ["DE", "FR", "US", "None"];

    public int Posts { get; init; } = 30_000;

    public int Clients { get; init; } = 48;

    /// <summary>Every this many accepted posts, the same post is sent once more (0: never).</summary>
    public int RepeatEvery { get; init; } = 10;

    public int MaxAttempts { get; init; } = 100;

    public string KeyPrefix { get; init; } = "load";

    /// <summary>Runs the load; <paramref name="target"/> gives the base address for an attempt number, <paramref name="progress"/> sees each finished post's number.</summary>
    public async Task<LoadResult> RunAsync(Func<int, Uri> target, Action<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var result = new LoadResult();
        int next = -1;
        int finished = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            for (int i = Interlocked.Increment(ref next); i < Posts; i = Interlocked.Increment(ref next))
            {
                string key = $"{KeyPrefix}-{i}";
                if (await PostUntilAnsweredAsync(http, target, i, 0, key, result).ConfigureAwait(false))
                {
                    result.Accepted.TryAdd(key, 0);
                    if (RepeatEvery > 0 && i % RepeatEvery == 0 && await PostUntilAnsweredAsync(http, target, i, 1, key, result).ConfigureAwait(false))
                    {
                        Interlocked.Increment(ref result.RepeatsAnswered);
                    }
                }

                progress?.Invoke(Interlocked.Increment(ref finished));
            }
        }))).ConfigureAwait(false);
        clock.Stop();
        result.Elapsed = clock.Elapsed;
        return result;
    }

    // The repeat starts at the next backend (route 1), so it meets another process than the first post.
    private async Task<bool> PostUntilAnsweredAsync(HttpClient http, Func<int, Uri> target, int index, int route, string key, LoadResult result)
    {
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(target(index + route + attempt), "send_current_time"))
                {
                    Content = new FormUrlEncodedContent(Fields(index)),
                };
                request.Headers.Add("Idempotency-Key", key);
                using HttpResponseMessage response = await http.SendAsync(request).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    result.Latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    return true;
                }

                if ((int)response.StatusCode < 500)
                {
                    result.Unexpected.Add($"{key}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync().ConfigureAwait(false)}");
                    return false;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // A killed backend: the same record goes to the next one with the same key.
            }

            Interlocked.Increment(ref result.Retries);
            await Task.Delay(50).ConfigureAwait(false);
        }

        result.Unexpected.Add($"{key}: no backend answered in {MaxAttempts} attempts");
        return false;
    }

    private static KeyValuePair<string, string>[] Fields(int i) =>
    [
        new("idfa", $"00000000-0000-4000-8000-{i:D12}"),
        new("bundle_id", "com.brightmoor.swarmline"),
        new("revenue", ((1 + (i % 100)) / 10_000.0).ToString(CultureInfo.InvariantCulture)),
        new("ad_type", _formats[i % _formats.Length]),
        new("device", "Load Test"),
        new("countryCode", _countries[i % _countries.Length]),
        new("network", _networks[i % _networks.Length]),
    ];
}

/// <summary>What a <see cref="RevenueLoad"/> run saw.</summary>
internal sealed class LoadResult
{
#pragma warning disable CA1051 // Counters shared by the clients through Interlocked.
    public int Retries;
    public int RepeatsAnswered;
#pragma warning restore CA1051

    /// <summary>Keys of the posts some backend answered 200.</summary>
    public ConcurrentDictionary<string, byte> Accepted { get; } = new(StringComparer.Ordinal);

    /// <summary>Milliseconds of every answered attempt.</summary>
    public ConcurrentBag<double> Latencies { get; } = [];

    public ConcurrentBag<string> Unexpected { get; } = [];

    public TimeSpan Elapsed { get; set; }

    public double PostsPerSecond => Latencies.Count / Elapsed.TotalSeconds;

    /// <summary>The latency below which <paramref name="share"/> of the answered attempts fall.</summary>
    public double Percentile(double share)
    {
        double[] sorted = Latencies.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Accepted.Count} accepted, {Latencies.Count} answered posts in {Elapsed.TotalSeconds:0.0} s: {PostsPerSecond:0} posts/s, p50 {Percentile(0.5):0.0} ms, p99 {Percentile(0.99):0.0} ms, {Retries} retries, {RepeatsAnswered} repeats answered");
}
