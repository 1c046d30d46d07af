/*
 * Checks that each accepted post ends as one row while several backend processes share a database
 * and one of them is killed and replaced under load. The load picks a backend for each attempt
 * from a shared address array, and its progress callback starts the kill after a third of the
 * posts. The replacement's address goes into the same array slot, and at the end the stored rows
 * and keys are compared with the keys the clients saw accepted.
 */
using Xunit.Abstractions;

namespace Swarmline.AdsBackend.ServiceTests;

/// <summary>Several backend processes sharing one PostgreSQL database, one of them killed mid-run.</summary>
public sealed class MultiProcessTests(ITestOutputHelper output)
{
    private const int Posts = 30_000;
    private const int Backends = 3;

    [SkippableFact]
    public async Task Three_backends_sharing_postgresql_store_each_accepted_post_once_through_a_kill_and_restart()
    {
        await using ScratchDatabase database = await ScratchDatabase.CreateAsync(Services.RequirePostgres());
        var environment = new Dictionary<string, string?> { ["ConnectionStrings__AdsBackend"] = database.ConnectionString };
        // Port 0 lets the system choose a free port for each process, so they can share these
        // arguments; the real address is read from BaseAddress.
        string[] args = ["--urls", "http://127.0.0.1:0", "--storage", "PostgreSql", "--Logging:LogLevel:Default=Warning"];
        BackendProcess[] backends = await Task.WhenAll(Enumerable.Range(0, Backends).Select(_ => BackendProcess.StartAsync(args, environment)));
        Uri[] addresses = backends.Select(b => b.BaseAddress).ToArray();
        Task? restart = null;
        BackendProcess? restarted = null;
        try
        {
            var load = new RevenueLoad { Posts = Posts, Clients = 48, KeyPrefix = "mp" };
            // Consecutive attempt numbers fall on different backends, so a retry leaves the dead
            // one. The volatile read pairs with the write made by the restart task.
            LoadResult result = await load.RunAsync(
                attempt => Volatile.Read(ref addresses[attempt % Backends]),
                finished =>
                {
                    // Finished numbers come from an atomic counter, so just one call sees 10,000
                    // and the kill starts once.
                    if (finished == Posts / 3)
                    {
                        restart = Task.Run(async () =>
                        {
                            await backends[1].KillAsync();
                            await Task.Delay(500);
                            restarted = await BackendProcess.StartAsync(args, environment);
                            Volatile.Write(ref addresses[1], restarted.BaseAddress);
                        });
                    }
                });
            Assert.NotNull(restart);
            // Waits for the replacement and brings up any exception from the kill or restart
            // before the results are judged.
            await restart;
            output.WriteLine(result.Summary());

            long rows = await database.ScalarAsync("SELECT COUNT(*) FROM revenue_records");
            // COUNT(DISTINCT) passes over nulls, so a row without a key would also make this
            // differ from the row count.
            long distinct = await database.ScalarAsync("SELECT COUNT(DISTINCT idempotency_key) FROM revenue_records");
            HashSet<string> stored = await database.KeysAsync();
            int missing = result.Accepted.Keys.Count(k => !stored.Contains(k));
            output.WriteLine($"{rows} rows, {distinct} distinct keys, {missing} acknowledged but missing, {backends[1].ExitCode} exit code of the killed one");

            Assert.Empty(result.Unexpected);
            Assert.True(result.Retries > 0, "the kill met no post in flight");
            Assert.Equal(Posts, result.Accepted.Count);
            Assert.Equal(result.Accepted.Count, rows);
            Assert.Equal(rows, distinct);
            Assert.Equal(0, missing);
            // With the default of one repeat per ten posts, i = 0, 10, ... 29,990 makes 3,000
            // repeats, so every one must be answered.
            Assert.True(result.RepeatsAnswered >= Posts / 10, $"{result.RepeatsAnswered} repeats answered");
            Assert.Equal("ok", await StatusAsync(restarted!.BaseAddress));
        }
        finally
        {
            foreach (BackendProcess? backend in backends)
            {
                await backend.DisposeAsync();
            }

            // The replacement never enters the backends array, so it needs its own disposal.
            if (restarted is not null)
            {
                await restarted.DisposeAsync();
            }
        }
    }

    private static async Task<string> StatusAsync(Uri backend)
    {
        using var http = new HttpClient { BaseAddress = backend };
        string health = await http.GetStringAsync("healthz");
        return health.Contains("\"Healthy\"", StringComparison.Ordinal) ? "ok" : health;
    }
}
