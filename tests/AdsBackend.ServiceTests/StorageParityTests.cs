/*
 * Runs each storage rule against SQLite and PostgreSQL, so a difference between the engines shows
 * up as one failing case of a theory. A test creates a Place for the provider, opens a
 * BackendDatabase from it with the shared seed, and asserts on what the database methods return.
 * Disposal runs in reverse order, so the database closes before Place deletes its folder or
 * scratch database. The last test is for PostgreSQL alone and uses ScratchDatabase directly,
 * because it must change a server default before the backend opens its connections.
 */
using Swarmline.AdsBackend.Policies;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.ServiceTests;

/// <summary>The same rules on both storage engines, through the database API the endpoints use.</summary>
public sealed class StorageParityTests
{
    /// <summary>
    /// The revenue is held as text and as a number, so a variation that matters to both must change
    /// both. Values such as 0.25 and 0.5 are exact in binary, which lets sums be compared with
    /// plain equality.
    /// </summary>
    private static readonly RevenueSubmission _record = new("idfa-1", "com.example.game", "0.25", 0.25, "rewarded", "Pixel", "DE", "Brightwater");

    /// <summary>
    /// The package's interstitial and banner values differ from the defaults, so a test can tell
    /// from the policy it reads whether the package entry or the fallback answered.
    /// </summary>
    private static readonly PolicySeed _seed = PolicySeed.Parse(new MemoryStream("""
        { "default": { "interstitial": { "enabled": true, "delay_before_start": 1, "cooldown_time": 2, "max_count_show": 3 },
                       "rewarded": { "enabled": true, "delay_before_start": 4, "cooldown_time": 5, "max_count_show": 6 },
                       "banner": { "enabled": true } },
          "packages": { "com.example.game": {
                       "interstitial": { "enabled": false, "delay_before_start": 0.5, "cooldown_time": 9, "max_count_show": -1 },
                       "rewarded": { "enabled": true, "delay_before_start": 0, "cooldown_time": 0, "max_count_show": 0 },
                       "banner": { "enabled": false } } } }
        """u8.ToArray()), "test seed");

    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.PostgreSql)]
    public async Task A_key_stores_one_row_and_a_different_record_under_it_conflicts(StorageProvider provider)
    {
        await using Place place = await Place.CreateAsync(provider);
        await using BackendDatabase database = await place.OpenAsync();

        // The order matters: the first call claims the key, the second repeats the same record,
        // and the third brings a different one under the same key. A null key is not compared with
        // earlier rows, so equal records without a key are stored again.
        StoreOutcome first = await database.AddRecordAsync(_record, "k-1");
        StoreOutcome again = await database.AddRecordAsync(_record, "k-1");
        StoreOutcome other = await database.AddRecordAsync(_record with { RevenueText = "0.5", Revenue = 0.5 }, "k-1");
        StoreOutcome unkeyed = await database.AddRecordAsync(_record, null);
        StoreOutcome unkeyedAgain = await database.AddRecordAsync(_record, null, DateTimeOffset.UtcNow.AddDays(-2));

        Assert.Equal([StoreOutcome.Stored, StoreOutcome.AlreadyStored, StoreOutcome.KeyConflict, StoreOutcome.Stored, StoreOutcome.Stored],
            [first, again, other, unkeyed, unkeyedAgain]);
        IReadOnlyList<RevenueRecord> records = await database.ReadRecordsAsync();
        // One keyed row and two unkeyed ones make three; the repeat and the conflict add none.
        Assert.Equal(3, records.Count);
        // Still 0.25 rather than 0.5, so the conflicting record did not overwrite the first. The
        // indexes rely on rows being returned in the order they were added.
        Assert.Equal("0.25", records[0].Submission.RevenueText);
        Assert.Null(records[0].ImpressionUtc);
        Assert.Equal(DateTime.UtcNow.Date.AddDays(-2), records[2].ImpressionUtc!.Value.UtcDateTime.Date);
    }

    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.PostgreSql)]
    public async Task Policies_are_seeded_once_and_then_changed_only_by_set_remove_and_reset(StorageProvider provider)
    {
        await using Place place = await Place.CreateAsync(provider);
        // A delay of 7.5 is neither the package's seeded 0.5 nor the default 1, so finding it
        // after the reopen proves that the stored change survived.
        var changed = new AdsPolicy(new GatePolicy(true, 7.5f, 8, 9), new GatePolicy(false, 1, 1, 1), true);
        // The inner block closes the first database before the second one opens on the same
        // storage, as a restart would.
        await using (BackendDatabase database = await place.OpenAsync())
        {
            // The default would give 1 here, so 0.5 shows that the package's own policy was
            // seeded.
            Assert.Equal(0.5f, (await database.GetPolicyAsync("com.example.game")).Interstitial.DelayBeforeStart);
            await database.SetPolicyAsync("com.example.game", changed);
        }

        // A second start finds the schema and the changed policy; the seed is not read again.
        await using BackendDatabase reopened = await place.OpenAsync();
        Assert.Equal(changed, await reopened.GetPolicyAsync("com.example.game"));
        // The default policy is listed too, under the key "*" and ahead of the package.
        Assert.Equal(["*", "com.example.game"], (await reopened.ListPoliciesAsync()).Select(p => p.Key));
        // True means there was a policy to remove. The next lookup then falls back to the default
        // instead of failing.
        Assert.True(await reopened.RemovePolicyAsync("com.example.game"));
        Assert.Equal(_seed.Default, await reopened.GetPolicyAsync("com.example.game"));
        // Reset also brings back a package that was removed, not just one that was changed.
        await reopened.ResetPoliciesAsync(_seed);
        Assert.Equal(_seed.Packages["com.example.game"], await reopened.GetPolicyAsync("com.example.game"));
    }

    [SkippableTheory]
    [InlineData(StorageProvider.Sqlite)]
    [InlineData(StorageProvider.PostgreSql)]
    public async Task The_summary_groups_by_day_of_impression_within_the_range(StorageProvider provider)
    {
        await using Place place = await Place.CreateAsync(provider);
        await using BackendDatabase database = await place.OpenAsync();
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // The last second of a UTC day is the strictest case: shifting it even one hour east would
        // move both records to the next day's group.
        var threeDaysAgo = new DateTimeOffset(today.AddDays(-3).ToDateTime(new TimeOnly(23, 59, 59)), TimeSpan.Zero);
        await database.AddRecordAsync(_record, null, threeDaysAgo);
        await database.AddRecordAsync(_record, null, threeDaysAgo);
        // Without an impression time the record counts on the day it is received, which is today.
        await database.AddRecordAsync(_record with { AdType = "interstitial", Revenue = 1 }, null);
        // This one lies 33 days back, outside the range, and must not appear in any row.
        await database.AddRecordAsync(_record, null, threeDaysAgo.AddDays(-30));

        // Both ends are inclusive: the expected rows fall exactly on the first and the last day.
        IReadOnlyList<DashboardRow> rows = await database.SummariseAsync(today.AddDays(-3), today);

        // The two equal records merge into one row with count 2 and revenue 0.25 + 0.25 = 0.5. The
        // comparison also fixes the order, earlier day first.
        Assert.Equal(
            [
                new DashboardRow("com.example.game", today.AddDays(-3).ToString("yyyy-MM-dd", null), "rewarded", "Brightwater", "DE", 2, 0.5),
                new DashboardRow("com.example.game", today.ToString("yyyy-MM-dd", null), "interstitial", "Brightwater", "DE", 1, 1),
            ],
            rows);
    }

    [SkippableFact]
    public async Task A_postgresql_commit_is_durable_even_where_the_server_default_says_otherwise()
    {
        await using ScratchDatabase scratch = await ScratchDatabase.CreateAsync(Services.RequirePostgres());
        string? name = new Npgsql.NpgsqlConnectionStringBuilder(scratch.ConnectionString).Database;
        // A database name cannot be passed as a parameter, so it is put into the text. The
        // trailing SELECT gives the scalar call a value to read.
        await scratch.ScalarAsync($"ALTER DATABASE {name} SET synchronous_commit = off; SELECT 0");
        // The setting reaches new sessions only.
        Npgsql.NpgsqlConnection.ClearAllPools();

        await using BackendDatabase database = await BackendDatabase.OpenPostgreSqlAsync(scratch.ConnectionString, _seed);

        // This is the control: a plain session really does get "off", so the "on" below can only
        // come from what the backend sets for its own sessions.
        Assert.Equal("off", await scratch.ScalarTextAsync("SHOW synchronous_commit"));
        Assert.Equal("on", await database.ReadSettingAsync("synchronous_commit"));
    }

    /// <summary>A new SQLite folder or PostgreSQL database for one test.</summary>
    private sealed class Place : IAsyncDisposable
    {
        /// <summary>
        /// Exactly one of these two fields is set. OpenAsync and DisposeAsync tell the engine by
        /// whether _postgres is null.
        /// </summary>
        private readonly string? _folder;
        private readonly ScratchDatabase? _postgres;

        private Place(string? folder, ScratchDatabase? postgres)
        {
            _folder = folder;
            _postgres = postgres;
        }

        public static async Task<Place> CreateAsync(StorageProvider provider)
        {
            if (provider == StorageProvider.PostgreSql)
            {
                return new Place(null, await ScratchDatabase.CreateAsync(Services.RequirePostgres()));
            }

            // The GUID keeps tests apart when they run side by side. The folder is only named
            // here, not created.
            string folder = Path.Combine(Path.GetTempPath(), "swarmline-parity", Guid.NewGuid().ToString("N"));
            return new Place(folder, null);
        }

        /// <summary>
        /// Each call opens another database on the same storage, and the caller must dispose it.
        /// Calling it twice is how a test plays a second start.
        /// </summary>
        public Task<BackendDatabase> OpenAsync() => _postgres is null
            ? BackendDatabase.OpenAsync(Path.Combine(_folder!, "backend.db"), _seed)
            : BackendDatabase.OpenPostgreSqlAsync(_postgres.ConnectionString, _seed);

        public async ValueTask DisposeAsync()
        {
            if (_postgres is not null)
            {
                await _postgres.DisposeAsync();
            }
            else if (Directory.Exists(_folder))
            {
                // Recursive, because SQLite can leave companion files beside backend.db. The
                // existence check covers a test that ended before anything was written.
                Directory.Delete(_folder, recursive: true);
            }
        }
    }
}
