using System.Data.Common;
using System.Globalization;
using Swarmline.AdsBackend.Policies;

namespace Swarmline.AdsBackend.Storage;

/// <summary>
/// The backend's policies and revenue records, in SQLite or PostgreSQL with the same schema. Safe to use
/// from many threads, and with PostgreSQL from many processes: every rule that must hold across posts is a
/// constraint of the database, not of this process.
/// </summary>
public sealed partial class BackendDatabase : IDisposable, IAsyncDisposable
{
    /// <summary>Key of the policy row served to packages without their own.</summary>
    public const string DefaultPolicyKey = "*";

    private const int SchemaVersion = 2;

    private readonly SqlDialect _dialect;

    private BackendDatabase(SqlDialect dialect) => _dialect = dialect;

    /// <summary>The SQLite file; empty for PostgreSQL.</summary>
    public string Path => (_dialect as SqliteDialect)?.Path ?? "";

    /// <summary>The storage engine in use.</summary>
    public StorageProvider Provider => _dialect is SqliteDialect ? StorageProvider.Sqlite : StorageProvider.PostgreSql;

    /// <summary>The database in words (file, or server and database name) for logs and errors; never a password.</summary>
    public string Description => _dialect.Description;

    /// <summary>Opens or creates a SQLite file, creates or updates the schema and seeds the policies if never seeded.</summary>
    /// <exception cref="DatabaseUnavailableException">The file cannot be opened or is not a database; the message names it.</exception>
    public static Task<BackendDatabase> OpenAsync(string path, PolicySeed seed, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string fullPath = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return OpenAsync(new SqliteDialect(fullPath), seed, cancellationToken);
    }

    /// <summary>Connects to a PostgreSQL database, creates or updates the schema and seeds the policies if never seeded.</summary>
    /// <exception cref="DatabaseUnavailableException">The server cannot be reached or refuses the login; the message names it.</exception>
    /// <exception cref="ArgumentException">The connection string is malformed.</exception>
    public static Task<BackendDatabase> OpenPostgreSqlAsync(string connectionString, PolicySeed seed, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        return OpenAsync(new PostgreSqlDialect(connectionString), seed, cancellationToken);
    }

    private static async Task<BackendDatabase> OpenAsync(SqlDialect dialect, PolicySeed seed, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(seed);
        var database = new BackendDatabase(dialect);
        try
        {
            await database.InitialiseAsync(seed, cancellationToken).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            await database.DisposeAsync().ConfigureAwait(false);
            throw new DatabaseUnavailableException($"The {dialect.Description} cannot be used: {e.Message}", e);
        }
        catch
        {
            await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return database;
    }

    /// <summary>Stores one record; with an idempotency key, a repeated post of it is stored once.</summary>
    public async Task<StoreOutcome> AddRecordAsync(
        RevenueSubmission record, string? idempotencyKey, DateTimeOffset? impressionUtc = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        SemaphoreSlim? gate = _dialect.WriteGate;
        if (gate is null)
        {
            return await WriteRecordAsync(record, idempotencyKey, impressionUtc, cancellationToken).ConfigureAwait(false);
        }

        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await WriteRecordAsync(record, idempotencyKey, impressionUtc, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<StoreOutcome> WriteRecordAsync(
        RevenueSubmission record, string? idempotencyKey, DateTimeOffset? impressionUtc, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (DbCommand insert = connection.CreateCommand())
        {
            // One statement: the unique key decides atomically, across processes too, with no read-then-write window.
            insert.CommandText = """
                INSERT INTO revenue_records
                    (received_utc, impression_utc, idfa, bundle_id, revenue, revenue_text, ad_type, device, country_code, network, idempotency_key)
                VALUES (@received, @impression, @idfa, @bundle, @revenue, @revenueText, @adType, @device, @country, @network, @key)
                ON CONFLICT (idempotency_key) DO NOTHING
                """;
            AddParameter(insert, "@received", FormatTime(DateTimeOffset.UtcNow));
            AddParameter(insert, "@impression", impressionUtc is { } at ? FormatTime(at) : null);
            AddRecordParameters(insert, record);
            AddParameter(insert, "@key", idempotencyKey);
            if (await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1)
            {
                return StoreOutcome.Stored;
            }
        }

        await using DbCommand select = connection.CreateCommand();
        select.CommandText = """
            SELECT COUNT(*) FROM revenue_records
            WHERE idempotency_key = @key AND idfa = @idfa AND bundle_id = @bundle AND revenue_text = @revenueText
              AND ad_type = @adType AND device = @device AND country_code = @country AND network = @network
            """;
        AddRecordParameters(select, record);
        AddParameter(select, "@key", idempotencyKey);
        long same = Convert.ToInt64(await select.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
        return same > 0 ? StoreOutcome.AlreadyStored : StoreOutcome.KeyConflict;
    }

    /// <summary>Number of stored records.</summary>
    public async Task<long> CountRecordsAsync(CancellationToken cancellationToken = default)
    {
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM revenue_records";
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>All stored records, oldest first.</summary>
    public async Task<IReadOnlyList<RevenueRecord>> ReadRecordsAsync(CancellationToken cancellationToken = default)
    {
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_utc, idfa, bundle_id, revenue_text, revenue, ad_type, device, country_code, network, idempotency_key, impression_utc
            FROM revenue_records ORDER BY id
            """;
        var records = new List<RevenueRecord>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            records.Add(new RevenueRecord(
                reader.GetInt64(0),
                ParseTime(reader.GetString(1)),
                new RevenueSubmission(
                    reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetDouble(5),
                    reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9)),
                reader.IsDBNull(10) ? null : reader.GetString(10))
            {
                ImpressionUtc = reader.IsDBNull(11) ? null : ParseTime(reader.GetString(11)),
            });
        }

        return records;
    }

    /// <summary>
    /// Impressions and revenue per app, day, format, network and country for the UTC days
    /// <paramref name="firstDay"/> to <paramref name="lastDay"/>, by impression time where known, else receive time.
    /// </summary>
    public async Task<IReadOnlyList<DashboardRow>> SummariseAsync(
        DateOnly firstDay, DateOnly lastDay, CancellationToken cancellationToken = default)
    {
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT bundle_id, substr(COALESCE(impression_utc, received_utc), 1, 10) AS day, ad_type, network, country_code,
                   COUNT(*), COALESCE(SUM(revenue), 0)
            FROM revenue_records
            WHERE COALESCE(impression_utc, received_utc) >= @from AND COALESCE(impression_utc, received_utc) < @until
            GROUP BY bundle_id, day, ad_type, network, country_code
            ORDER BY bundle_id, day, ad_type, network, country_code
            """;
        AddParameter(command, "@from", firstDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        AddParameter(command, "@until", lastDay.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        var rows = new List<DashboardRow>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            rows.Add(new DashboardRow(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetInt64(5), reader.GetDouble(6)));
        }

        return rows;
    }

    /// <summary>Answers when the database takes a query; throws what the driver throws when it does not.</summary>
    public async Task CheckAsync(CancellationToken cancellationToken = default)
    {
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM meta";
        await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The journal mode SQLite reports for the file ("wal" once opened).</summary>
    /// <exception cref="NotSupportedException">The database is not SQLite.</exception>
    public Task<string> GetJournalModeAsync(CancellationToken cancellationToken = default) =>
        _dialect is SqliteDialect
            ? ReadSettingAsync("journal_mode", cancellationToken)
            : throw new NotSupportedException("The journal mode is a setting of SQLite only.");

    /// <summary>A setting as a connection of this database sees it after its own set-up (PRAGMA in SQLite, SHOW in PostgreSQL).</summary>
    internal async Task<string> ReadSettingAsync(string name, CancellationToken cancellationToken = default)
    {
        if (name is not ("journal_mode" or "synchronous" or "busy_timeout" or "synchronous_commit"))
        {
            throw new ArgumentOutOfRangeException(nameof(name), name, "Not a setting this backend reads.");
        }

        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = (_dialect is SqliteDialect ? "PRAGMA " : "SHOW ") + name;
        return Convert.ToString(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture)!;
    }

    /// <summary>Releases the connections (for SQLite the pooled ones, so the file can be moved or deleted).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public ValueTask DisposeAsync() => _dialect.DisposeAsync();

    internal static void AddParameter(DbCommand command, string name, object? value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    private static string FormatTime(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private static void AddRecordParameters(DbCommand command, RevenueSubmission record)
    {
        AddParameter(command, "@idfa", record.Idfa);
        AddParameter(command, "@bundle", record.BundleId);
        AddParameter(command, "@revenue", record.Revenue);
        AddParameter(command, "@revenueText", record.RevenueText);
        AddParameter(command, "@adType", record.AdType);
        AddParameter(command, "@device", record.Device);
        AddParameter(command, "@country", record.CountryCode);
        AddParameter(command, "@network", record.Network);
    }

    private async Task<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        DbConnection connection = await _dialect.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        if (_dialect.ConnectionSetup is null)
        {
            return connection;
        }

        try
        {
            await using DbCommand setup = connection.CreateCommand();
            setup.CommandText = _dialect.ConnectionSetup;
            await setup.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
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
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await _dialect.PrepareAsync(connection, cancellationToken).ConfigureAwait(false);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await _dialect.LockSchemaAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, $"""
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS policies (
                bundle_id TEXT PRIMARY KEY,
                inter_enabled INTEGER NOT NULL, inter_delay {_dialect.DoubleType} NOT NULL, inter_cooldown {_dialect.DoubleType} NOT NULL, inter_max INTEGER NOT NULL,
                rewarded_enabled INTEGER NOT NULL, rewarded_delay {_dialect.DoubleType} NOT NULL, rewarded_cooldown {_dialect.DoubleType} NOT NULL, rewarded_max INTEGER NOT NULL,
                banner_enabled INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS revenue_records (
                {_dialect.IdColumn},
                received_utc {_dialect.TimeType} NOT NULL,
                idfa TEXT NOT NULL,
                bundle_id TEXT NOT NULL,
                revenue {_dialect.DoubleType} NOT NULL,
                revenue_text TEXT NOT NULL,
                ad_type TEXT NOT NULL,
                device TEXT NOT NULL,
                country_code TEXT NOT NULL,
                network TEXT NOT NULL,
                idempotency_key TEXT UNIQUE);
            """, cancellationToken).ConfigureAwait(false);

        // Files written before the impression time existed gain the column; their rows keep receive times.
        if (!await _dialect.HasColumnAsync(connection, transaction, "impression_utc", cancellationToken).ConfigureAwait(false))
        {
            await ExecuteAsync(connection, transaction,
                $"ALTER TABLE revenue_records ADD COLUMN impression_utc {_dialect.TimeType}", cancellationToken).ConfigureAwait(false);
        }

        await ExecuteAsync(connection, transaction, $"""
            INSERT INTO meta (key, value) VALUES ('schema_version', '{SchemaVersion}')
            ON CONFLICT (key) DO UPDATE SET value = excluded.value
            """, cancellationToken).ConfigureAwait(false);

        // The seed is read only once per database, so policies edited in the file later do not overwrite stored ones.
        await using (DbCommand mark = connection.CreateCommand())
        {
            mark.Transaction = transaction;
            mark.CommandText = "INSERT INTO meta (key, value) VALUES ('seeded', @when) ON CONFLICT (key) DO NOTHING";
            AddParameter(mark, "@when", FormatTime(DateTimeOffset.UtcNow));
            if (await mark.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1)
            {
                await InsertSeedAsync(connection, transaction, seed, cancellationToken).ConfigureAwait(false);
            }
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
