/*
 * Puts the record endpoint under parallel load and then reads the database directly to see that
 * nothing was lost or doubled. Both tests run twenty clients at once, each with its own
 * HttpClient, and count failed answers in a shared counter. The first sends distinct records
 * without a key; the second sends each record twice at the same moment under one key.
 */
using System.Net;
using System.Text.Json;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Tests;

public sealed class ConcurrentPostTests
{
    /// <summary>
    /// 20 clients with 20 posts each make 400 posts in either test, since the second sends half as
    /// many records but each one twice.
    /// </summary>
    private const int Clients = 20;
    private const int PostsPerClient = 20;

    [Fact]
    public async Task A_burst_of_twenty_clients_posting_twenty_records_each_stores_every_record_exactly_once()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        int failures = 0;

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // One connection pool per client, each posting one after the other: at most twenty posts in flight.
            using var client = new HttpClient { BaseAddress = backend.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
            for (int p = 0; p < PostsPerClient; p++)
            {
                (HttpStatusCode status, JsonElement _) = await IdempotencyTests.PostAsync(backend, null, TestBackend.ValidFields(idfa: $"c{c}-p{p}"), client);
                if (status != HttpStatusCode.OK)
                {
                    // The clients run on several threads, so a plain increment could lose counts.
                    // Counting instead of asserting here lets every client finish its posts first.
                    Interlocked.Increment(ref failures);
                }
            }
        })));

        Assert.Equal(0, failures);
        var idfas = (await backend.Server.Database.ReadRecordsAsync()).Select(r => r.Submission.Idfa).ToList();
        Assert.Equal(Clients * PostsPerClient, idfas.Count);
        // The total and the distinct count are both checked, because one lost record and one
        // duplicate would still add up to 400.
        Assert.Equal(Clients * PostsPerClient, idfas.Distinct().Count());
        Assert.All(Enumerable.Range(0, Clients), c => Assert.Contains($"c{c}-p{PostsPerClient - 1}", idfas));
    }

    [Fact]
    public async Task Every_record_sent_twice_at_once_with_its_key_is_stored_once()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        int failures = 0;

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            using var client = new HttpClient { BaseAddress = backend.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
            // Ten records per client, each posted twice, should leave 20 * 10 = 200 rows.
            for (int p = 0; p < PostsPerClient / 2; p++)
            {
                (string Key, string Value)[] fields = TestBackend.ValidFields(idfa: $"c{c}-p{p}");
                (HttpStatusCode Status, JsonElement Answer)[] results = await Task.WhenAll(
                    IdempotencyTests.PostAsync(backend, $"key-{c}-{p}", fields, client),
                    IdempotencyTests.PostAsync(backend, $"key-{c}-{p}", fields, client));
                // Either post may be the one that stores the row. The other must also get 200, not
                // a conflict, since its fields are the same.
                if (results.Any(r => r.Status != HttpStatusCode.OK))
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));

        Assert.Equal(0, failures);
        IReadOnlyList<RevenueRecord> records = await backend.Server.Database.ReadRecordsAsync();
        Assert.Equal(Clients * PostsPerClient / 2, records.Count);
        // As many distinct keys as rows means that no key owns two rows.
        Assert.Equal(records.Count, records.Select(r => r.IdempotencyKey).Distinct().Count());
    }
}
