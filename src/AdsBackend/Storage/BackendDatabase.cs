using System.Globalization;
using Microsoft.Data.Sqlite;
using Swarmline.AdsBackend.Policies;

namespace Swarmline.AdsBackend.Storage;

/// <summary>The backend's SQLite file: policies and revenue records. Safe to use from many threads at once.</summary>
public sealed class BackendDatabase : IDisposable
{
    /// <summary>Key of the policy row served to packages without their own.</summary>
    public const string DefaultPolicyKey = "*";

    private const int BusyTimeoutMilliseconds = 10_000;

    private readonly string _connectionString;

    private BackendDatabase(string connectionString) => _connectionString = connectionString;

    /// <summary>The database file.</summary>
    public string Path { get; private init; } = "";

    /// <summary>Opens or creates the database and seeds the policies if it was never seeded.</summary>
    /// <exception cref="SqliteException">The file cannot be opened or is not a database.</exception>
    public static async Task<BackendDatabase> OpenAsync(string path, PolicySeed seed, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(seed);
        var fullPath = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        };
        var database = new BackendDatabase(builder.ToString()) { Path = fullPath };
        try
        {
            await database.InitialiseAsync(seed, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            database.Dispose();
            throw;
        }

        return database;
    }

    /// <summary>The policy stored for <paramref name="bundleId"/>, else the stored default, else the built-in one.</summary>
    public async Task<AdsPolicy> GetPolicyAsync(string bundleId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(bundleId);
        await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT inter_enabled, inter_delay, inter_cooldown, inter_max,
                   rewarded_enabled, rewarded_delay, rewarded_cooldown, rewarded_max, banner_enabled
            FROM policies WHERE bundle_id IN ($bundle, $default)
            ORDER BY bundle_id = $default LIMIT 1
            """;
        command.Parameters.AddWithValue("$bundle", bundleId);
        command.Parameters.AddWithValue("$default", DefaultPolicyKey);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return AdsPolicy.BuiltInDefault;
        }

        return new AdsPolicy(
            new GatePolicy(reader.GetBoolean(0), reader.GetFloat(1), reader.GetFloat(2), reader.GetInt32(3)),
            new GatePolicy(reader.GetBoolean(4), reader.GetFloat(5), reader.GetFloat(6), reader.GetInt32(7)),
            reader.GetBoolean(8));
    }

    /// <summary>Stores one record; with an idempotency key, a repeated post of it is stored once.</summary>
    public async Task<StoreOutcome> AddRecordAsync(
        RevenueSubmission record, string? idempotencyKey, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (var insert = connection.CreateCommand())
        {
            // One statement: the unique key decides atomically, with no read-then-write window between posts.
            insert.CommandText = """
                INSERT INTO revenue_records
                    (received_utc, idfa, bundle_id, revenue, revenue_text, ad_type, device, country_code, network, idempotency_key)
                VALUES ($received, $idfa, $bundle, $revenue, $revenueText, $adType, $device, $country, $network, $key)
                ON CONFLICT (idempotency_key) DO NOTHING
                """;
            insert.Parameters.AddWithValue("$received", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            AddRecordParameters(insert, record);
            insert.Parameters.AddWithValue("$key", (object?)idempotencyKey ?? DBNull.Value);
            if (await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1)
            {
                return StoreOutcome.Stored;
            }
        }

        await using var select = connection.CreateCommand();
        select.CommandText = """
            SELECT COUNT(*) FROM revenue_records
            WHERE idempotency_key = $key AND idfa = $idfa AND bundle_id = $bundle AND revenue_text = $revenueText
              AND ad_type = $adType AND device = $device AND country_code = $country AND network = $network
            """;
        AddRecordParameters(select, record);
        select.Parameters.AddWithValue("$key", (object?)idempotencyKey ?? DBNull.Value);
        var same = Convert.ToInt64(await select.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
        return same > 0 ? StoreOutcome.AlreadyStored : StoreOutcome.KeyConflict;
    }

    /// <summary>Number of stored records.</summary>
    public async Task<long> CountRecordsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM revenue_records";
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>All stored records, oldest first.</summary>
    public async Task<IReadOnlyList<RevenueRecord>> ReadRecordsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_utc, idfa, bundle_id, revenue_text, revenue, ad_type, device, country_code, network, idempotency_key
            FROM revenue_records ORDER BY id
            """;
        var records = new List<RevenueRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            records.Add(new RevenueRecord(
                reader.GetInt64(0),
                DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                new RevenueSubmission(
                    reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetDouble(5),
                    reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9)),
                reader.IsDBNull(10) ? null : reader.GetString(10)));
        }

        return records;
    }

    /// <summary>Impressions and revenue per network, ad format and country, largest revenue first.</summary>
    public async Task<IReadOnlyList<RevenueSummaryRow>> SummariseAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT network, ad_type, country_code, COUNT(*), TOTAL(revenue)
            FROM revenue_records
            GROUP BY network, ad_type, country_code
            ORDER BY TOTAL(revenue) DESC, network, ad_type, country_code
            """;
        var rows = new List<RevenueSummaryRow>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            rows.Add(new RevenueSummaryRow(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetDouble(4)));
        }

        return rows;
    }

    /// <summary>The journal mode SQLite reports for the file ("wal" once opened).</summary>
    public async Task<string> GetJournalModeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        return (string)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    /// <summary>Releases the pooled connections so the file can be moved or deleted.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private static void AddRecordParameters(SqliteCommand command, RevenueSubmission record)
    {
        command.Parameters.AddWithValue("$idfa", record.Idfa);
        command.Parameters.AddWithValue("$bundle", record.BundleId);
        command.Parameters.AddWithValue("$revenue", record.Revenue);
        command.Parameters.AddWithValue("$revenueText", record.RevenueText);
        command.Parameters.AddWithValue("$adType", record.AdType);
        command.Parameters.AddWithValue("$device", record.Device);
        command.Parameters.AddWithValue("$country", record.CountryCode);
        command.Parameters.AddWithValue("$network", record.Network);
    }

    private async Task<SqliteConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}";
            await pragma.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task InitialiseAsync(PolicySeed seed, CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (var setup = connection.CreateCommand())
        {
            setup.CommandText = """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = NORMAL;
                CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS policies (
                    bundle_id TEXT PRIMARY KEY,
                    inter_enabled INTEGER NOT NULL, inter_delay REAL NOT NULL, inter_cooldown REAL NOT NULL, inter_max INTEGER NOT NULL,
                    rewarded_enabled INTEGER NOT NULL, rewarded_delay REAL NOT NULL, rewarded_cooldown REAL NOT NULL, rewarded_max INTEGER NOT NULL,
                    banner_enabled INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS revenue_records (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    received_utc TEXT NOT NULL,
                    idfa TEXT NOT NULL,
                    bundle_id TEXT NOT NULL,
                    revenue REAL NOT NULL,
                    revenue_text TEXT NOT NULL,
                    ad_type TEXT NOT NULL,
                    device TEXT NOT NULL,
                    country_code TEXT NOT NULL,
                    network TEXT NOT NULL,
                    idempotency_key TEXT UNIQUE);
                """;
            await setup.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // The seed is read only once per database, so policies edited in the file later do not overwrite stored ones.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (var mark = connection.CreateCommand())
        {
            mark.Transaction = transaction;
            mark.CommandText = "INSERT INTO meta (key, value) VALUES ('seeded', $when) ON CONFLICT (key) DO NOTHING";
            mark.Parameters.AddWithValue("$when", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            if (await mark.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 0)
            {
                return;
            }
        }

        if (seed.Default is not null)
        {
            await InsertPolicyAsync(connection, transaction, DefaultPolicyKey, seed.Default, cancellationToken).ConfigureAwait(false);
        }

        foreach (var (bundleId, policy) in seed.Packages)
        {
            await InsertPolicyAsync(connection, transaction, bundleId, policy, cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task InsertPolicyAsync(
        SqliteConnection connection, SqliteTransaction transaction, string bundleId, AdsPolicy policy, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT OR REPLACE INTO policies VALUES
                ($bundle, $ie, $id, $ic, $im, $re, $rd, $rc, $rm, $be)
            """;
        command.Parameters.AddWithValue("$bundle", bundleId);
        command.Parameters.AddWithValue("$ie", policy.Interstitial.Enabled);
        command.Parameters.AddWithValue("$id", policy.Interstitial.DelayBeforeStart);
        command.Parameters.AddWithValue("$ic", policy.Interstitial.CooldownTime);
        command.Parameters.AddWithValue("$im", policy.Interstitial.MaxCountShow);
        command.Parameters.AddWithValue("$re", policy.Rewarded.Enabled);
        command.Parameters.AddWithValue("$rd", policy.Rewarded.DelayBeforeStart);
        command.Parameters.AddWithValue("$rc", policy.Rewarded.CooldownTime);
        command.Parameters.AddWithValue("$rm", policy.Rewarded.MaxCountShow);
        command.Parameters.AddWithValue("$be", policy.BannerEnabled);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
