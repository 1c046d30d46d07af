/*
 * Supplies the PostgreSQL side of storage: one data source, the column types and the schema steps.
 * The constructor puts the session options into the connection string before building the data
 * source, so its connections start with them. The schema methods run on the caller's connection
 * and transaction; taking the lock before asking for a column keeps the answer true while the
 * caller acts on it.
 */
using System.Data.Common;
using Npgsql;

namespace Swarmline.AdsBackend.Storage;

/// <summary>A PostgreSQL database shared by any number of backend processes.</summary>
internal sealed class PostgreSqlDialect : SqlDialect
{
    // Any fixed number: the processes starting together take turns at the schema under it.
    private const long SchemaLockKey = 0x5357_4152_4D4C;

    private readonly NpgsqlDataSource _dataSource;

    public PostgreSqlDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // A commit is answered only once it is on disk, whatever the server's default says.
        builder.Options = (builder.Options + " -c synchronous_commit=on").Trim();
        // Built from these three parts alone, so the password stays out of logs.
        Description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Description { get; }

    public override DbDataSource DataSource => _dataSource;

    public override string? ConnectionSetup => null;

    /// <summary>
    /// ALWAYS makes the server reject an insert that gives its own id, unless it overrides this
    /// explicitly.
    /// </summary>
    public override string IdColumn => "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public override string DoubleType => "DOUBLE PRECISION";

    public override string TimeType => "TEXT COLLATE \"C\"";

    public override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        // Waits while another session holds the key; commit or rollback releases it, so there is
        // no unlock call.
        command.CommandText = $"SELECT pg_advisory_xact_lock({SchemaLockKey})";
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public override async Task<bool> HasColumnAsync(
        DbConnection connection, DbTransaction transaction, string column, CancellationToken cancellationToken)
    {
        await using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        // A table of the same name in another schema does not count; a missing table gives 0,
        // hence false.
        command.CommandText = """
            SELECT COUNT(*) FROM information_schema.columns
            WHERE table_schema = current_schema() AND table_name = 'revenue_records' AND column_name = @column
            """;
        BackendDatabase.AddParameter(command, "@column", column);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
