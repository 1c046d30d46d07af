using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Swarmline.AdsBackend.Storage;

/// <summary>One SQLite file in WAL mode; every connection commits with a full sync.</summary>
internal sealed class SqliteDialect : SqlDialect
{
    private const int BusyTimeoutMilliseconds = 10_000;

    private readonly string _connectionString;

    public SqliteDialect(string fullPath)
    {
        Path = fullPath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();
        DataSource = SqliteFactory.Instance.CreateDataSource(_connectionString);
    }

    public string Path { get; }

    public override string Description => "SQLite file " + Path;

    // SQLite takes one writer at a time and makes the others sleep and retry, in steps of up to 100 ms;
    // queueing this process's writers here keeps that wait as short as the write before.
    public override SemaphoreSlim WriteGate { get; } = new(1, 1);

    public override DbDataSource DataSource { get; }

    // synchronous is a setting of each connection, not of the file: under WAL, NORMAL can lose a commit
    // already answered when the power goes, FULL syncs the log on every commit.
    public override string ConnectionSetup { get; } = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA synchronous = FULL;";

    public override string IdColumn => "id INTEGER PRIMARY KEY AUTOINCREMENT";

    public override string DoubleType => "REAL";

    public override string TimeType => "TEXT";

    public override async Task PrepareAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public override async Task<bool> HasColumnAsync(
        DbConnection connection, DbTransaction transaction, string column, CancellationToken cancellationToken)
    {
        await using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('revenue_records') WHERE name = @column";
        BackendDatabase.AddParameter(command, "@column", column);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    public override async ValueTask DisposeAsync()
    {
        WriteGate.Dispose();
        await DataSource.DisposeAsync().ConfigureAwait(false);
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
