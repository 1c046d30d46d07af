using System.Data.Common;

namespace Swarmline.AdsBackend.Storage;

/// <summary>What differs between the storage engines: connections, column types and schema changes.</summary>
internal abstract class SqlDialect
{
    /// <summary>Name for logs and errors: the file, or the server and database, never a password.</summary>
    public abstract string Description { get; }

    public abstract DbDataSource DataSource { get; }

    /// <summary>
    /// Taken around each record write when the engine allows one writer at a time; null when writers may
    /// run together.
    /// </summary>
    public virtual SemaphoreSlim? WriteGate => null;

    /// <summary>Run on every new connection before use; null when nothing is needed.</summary>
    public abstract string? ConnectionSetup { get; }

    /// <summary>The revenue table's key column with its generated values.</summary>
    public abstract string IdColumn { get; }

    /// <summary>The type of the double columns.</summary>
    public abstract string DoubleType { get; }

    /// <summary>The type of the time columns: text that sorts byte by byte, as ISO 8601 UTC times need.</summary>
    public abstract string TimeType { get; }

    /// <summary>Run once before the schema is created, outside any transaction.</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Keeps other processes out of the schema set-up until <paramref name="transaction"/> ends.</summary>
    public virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    /// <summary>Whether the revenue table already has <paramref name="column"/>.</summary>
    public abstract Task<bool> HasColumnAsync(DbConnection connection, DbTransaction transaction, string column, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();
}
