/*
 * Gives a test its own PostgreSQL database and drops it on disposal. CreateAsync makes the
 * database over the admin login and derives a connection string for it; each query method opens
 * its own connection with that string. DisposeAsync goes back to the admin login, since PostgreSQL
 * can't drop the database a session is connected to.
 */
using Npgsql;

namespace Swarmline.AdsBackend.ServiceTests;

/// <summary>A fresh PostgreSQL database for one test, dropped afterwards.</summary>
internal sealed class ScratchDatabase : IAsyncDisposable
{
    private readonly string _admin;
    private readonly string _name;

    private ScratchDatabase(string admin, string name, string connectionString)
    {
        _admin = admin;
        _name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    /// <summary>Creates the database through <paramref name="admin"/>, a login that may create databases.</summary>
    public static async Task<ScratchDatabase> CreateAsync(string admin, int maxPoolSize = 20)
    {
        // Made only of lower-case letters, digits and underscores, so it can stand unquoted in
        // CREATE and DROP DATABASE, which take no parameters for names.
        string name = "swarmline_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Keeps the admin's server and login and changes only the database and pool limit.
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = maxPoolSize };
        return new ScratchDatabase(admin, name, builder.ConnectionString);
    }

    public async Task<long> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // A query without rows yields null, which converts to 0; a database NULL throws instead.
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<string> ScalarTextAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    public async Task<HashSet<string>> KeysAsync()
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT idempotency_key FROM revenue_records WHERE idempotency_key IS NOT NULL", connection);
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync();
        // A set hides duplicates, so tests must count rows in SQL.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            keys.Add(reader.GetString(0));
        }

        return keys;
    }

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections would keep sessions open on the database. FORCE then ends those
        // left, such as sessions of other processes.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
