/*
 * Measures each storage set-up in turn through the same steps. Main checks the options, then calls
 * RunAsync once for SQLite and, given a login, once per process count for PostgreSQL. RunAsync
 * starts the backend processes, sends a warm-up load and then the measured load, counts the stored
 * rows and prints the result. The caller owns the storage and passes in the row count as a
 * delegate, so RunAsync needs no knowledge of the database. Processes are disposed before RunAsync
 * returns, and only then does Main remove the storage.
 */
using System.Globalization;
using Swarmline.AdsBackend.Policies;
using Swarmline.AdsBackend.ServiceTests;
using Swarmline.AdsBackend.Storage;
using Swarmline.AdsBackend.Tests;

namespace Swarmline.BackendBench;

/// <summary>
/// Revenue posts per second and their latency against the stand-alone backend, on SQLite and (given a
/// PostgreSQL login) on PostgreSQL with one and with several processes. Prints one Markdown row per run.
/// </summary>
internal static class Program
{
    private const string Usage = """
        Usage: Swarmline.BackendBench [--posts 20000] [--clients 32] [--instances 3] [--postgres CONNECTION_STRING]
          --postgres  a login that may create databases, e.g. "Host=127.0.0.1;Port=5432;Username=postgres";
                      without it only SQLite is measured
        """;

    private static async Task<int> Main(string[] args)
    {
        int posts = 20_000;
        int clients = 32;
        int instances = 3;
        string? postgres = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; the guards below then fail and the
            // default case reports it.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // A failed parse overwrites the default with 0, which does no harm because the
                // default case ends the program. The extra i++ skips the value just used.
                case "--posts" when int.TryParse(value, CultureInfo.InvariantCulture, out posts) && posts > 0: i++; break;
                case "--clients" when int.TryParse(value, CultureInfo.InvariantCulture, out clients) && clients > 0: i++; break;
                case "--instances" when int.TryParse(value, CultureInfo.InvariantCulture, out instances) && instances > 0: i++; break;
                case "--postgres" when value is not null: postgres = value; i++; break;
                default:
                    await Console.Error.WriteLineAsync($"Bad argument '{args[i]}'.{Environment.NewLine}{Usage}");
                    return 2;
            }
        }

        Console.WriteLine($"{posts} keyed posts (after 500 to warm up) from {clients} clients, each waiting for its answer; {Environment.ProcessorCount} cores.");
        Console.WriteLine("| storage | processes | posts/s | p50 ms | p99 ms | rows |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
        // A fresh GUID folder gives each start of the program an empty database.
        string folder = Path.Combine(Path.GetTempPath(), "swarmline-backend-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "bench.db");
            // The delegate runs while the backend still has the file open, so it opens the
            // database a second time beside it.
            await RunAsync("SQLite", 1, posts, clients, ["--db", file], new Dictionary<string, string?>(), async () =>
            {
                await using BackendDatabase database = await BackendDatabase.OpenAsync(file, PolicySeed.Parse(new MemoryStream("{}"u8.ToArray()), "no seed"));
                return await database.CountRecordsAsync();
            });
            if (postgres is not null)
            {
                // With 3 instances this runs 1 and then 3 processes; with 1 it runs once instead
                // of repeating the same measurement.
                foreach (int count in instances == 1 ? [1] : new[] { 1, instances })
                {
                    // Each process count gets its own database, so rows from one run don't reach
                    // the next. The pool is sized per process: 32 clients over 3 processes give 32
                    // / 3 + 4 = 14 connections, and the floor is 10.
                    await using ScratchDatabase database = await ScratchDatabase.CreateAsync(postgres, maxPoolSize: Math.Max(10, clients / count + 4));
                    await RunAsync("PostgreSQL", count, posts, clients, ["--storage", "PostgreSql"],
                        new Dictionary<string, string?> { ["ConnectionStrings__AdsBackend"] = database.ConnectionString },
                        () => database.ScalarAsync("SELECT COUNT(*) FROM revenue_records"));
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        return 0;
    }

    private static async Task RunAsync(
        string storage, int processes, int posts, int clients, string[] storageArgs, Dictionary<string, string?> environment, Func<Task<long>> rows)
    {
        // Port 0 lets the system pick a free port, so several processes can run side by side; the
        // load reads the real one from BaseAddress.
        string[] args = ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. storageArgs];
        BackendProcess[] backends = await Task.WhenAll(Enumerable.Range(0, processes).Select(_ => BackendProcess.StartAsync(args, environment)));
        try
        {
            // A short warm-up, so start-up and the first connections stay out of the figures.
            await new RevenueLoad { Posts = 500, Clients = clients, RepeatEvery = 0, KeyPrefix = "warm" }
                .RunAsync(attempt => backends[attempt % processes].BaseAddress);
            // The modulo deals attempts out to the processes in turn: with 3, attempts 0, 1, 2, 3
            // go to 0, 1, 2, 0.
            LoadResult result = await new RevenueLoad { Posts = posts, Clients = clients, RepeatEvery = 0, KeyPrefix = "bench" }
                .RunAsync(attempt => backends[attempt % processes].BaseAddress);
            // The warm-up went into the same storage, so 20,000 posts stored once each show as
            // 20,500 rows.
            long stored = await rows();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {storage} | {processes} | {result.PostsPerSecond:0} | {result.Percentile(0.5):0.0} | {result.Percentile(0.99):0.0} | {stored} |"));
            if (!result.Unexpected.IsEmpty)
            {
                Console.WriteLine($"  {result.Unexpected.Count} unexpected answers, first: {result.Unexpected.First()}");
            }
        }
        finally
        {
            foreach (BackendProcess? backend in backends)
            {
                await backend.DisposeAsync();
            }
        }
    }
}
