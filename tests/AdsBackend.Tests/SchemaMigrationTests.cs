/*
 * Builds a database file with an older schema by hand, opens it through BackendDatabase, and
 * checks that the upgrade adds impression times without losing rows, keys or the seeded marker.
 * The old connection has to be closed before the database is opened. After that, one new and one
 * repeated record are added, and the rows are read back in order.
 */
using Microsoft.Data.Sqlite;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Tests;

public sealed class SchemaMigrationTests
{
    [Fact]
    public async Task A_file_from_before_impression_times_keeps_its_rows_and_gains_the_column()
    {
        string path = Path.Combine(TestBackend.NewFolder(), "old.db");
        // With pooling off, leaving this block closes the file, so the upgrade does not meet a
        // connection still held open.
        await using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await connection.OpenAsync();
            await using SqliteCommand old = connection.CreateCommand();
            // The schema as the first version of the backend wrote it.
            old.CommandText = """
                CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                INSERT INTO meta VALUES ('seeded', '2026-01-01T00:00:00.0000000+00:00');
                CREATE TABLE policies (bundle_id TEXT PRIMARY KEY,
                    inter_enabled INTEGER NOT NULL, inter_delay REAL NOT NULL, inter_cooldown REAL NOT NULL, inter_max INTEGER NOT NULL,
                    rewarded_enabled INTEGER NOT NULL, rewarded_delay REAL NOT NULL, rewarded_cooldown REAL NOT NULL, rewarded_max INTEGER NOT NULL,
                    banner_enabled INTEGER NOT NULL);
                CREATE TABLE revenue_records (id INTEGER PRIMARY KEY AUTOINCREMENT, received_utc TEXT NOT NULL, idfa TEXT NOT NULL,
                    bundle_id TEXT NOT NULL, revenue REAL NOT NULL, revenue_text TEXT NOT NULL, ad_type TEXT NOT NULL, device TEXT NOT NULL,
                    country_code TEXT NOT NULL, network TEXT NOT NULL, idempotency_key TEXT UNIQUE);
                INSERT INTO revenue_records (received_utc, idfa, bundle_id, revenue, revenue_text, ad_type, device, country_code, network, idempotency_key)
                VALUES ('2026-11-30T10:00:00.0000000+00:00', 'a', 'com.example.game', 0.5, '0.5', 'rewarded', 'd', 'DE', 'Brightwater', 'old-key');
                """;
            await old.ExecuteNonQueryAsync();
        }

        // Opening performs the upgrade. The built-in policies are offered as a seed, but the
        // seeded row in meta keeps them from being written.
        await using BackendDatabase database = await BackendDatabase.OpenAsync(path, AdsBackendServer.BuiltInPolicies());
        StoreOutcome stored = await database.AddRecordAsync(
            new RevenueSubmission("b", "com.example.game", "0.25", 0.25, "rewarded", "d", "DE", "Brightwater"), "new-key",
            new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));
        // The key and fields match the row inserted by hand, so the answer shows that old keys
        // still guard against repeats after the upgrade. Different fields under that key would be
        // a conflict instead.
        StoreOutcome repeated = await database.AddRecordAsync(
            new RevenueSubmission("a", "com.example.game", "0.5", 0.5, "rewarded", "d", "DE", "Brightwater"), "old-key");

        IReadOnlyList<RevenueRecord> records = await database.ReadRecordsAsync();
        Assert.Equal(StoreOutcome.Stored, stored);
        Assert.Equal(StoreOutcome.AlreadyStored, repeated);
        Assert.Equal(2, records.Count);
        // The old row comes first and has no impression time, since nothing was known to fill the
        // new column with; the row added after the upgrade carries the time it was given.
        Assert.Null(records[0].ImpressionUtc);
        Assert.Equal(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero), records[1].ImpressionUtc);
        // Seeded before, so the old file's (empty) policies are kept rather than reseeded.
        Assert.Empty(await database.ListPoliciesAsync());
    }
}
