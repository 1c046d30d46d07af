/*
 * Reads and writes the policies table, one row per package plus an optional row under
 * DefaultPolicyKey. Lookups fall back from the package's row to that default row and then to the
 * built-in policy. Single changes, resets and the first seeding all write rows through one upsert,
 * and the two reading queries share one row reader. The column list, that reader and the upsert
 * depend on the same column order, so they have to change together.
 */
using System.Data.Common;
using Swarmline.AdsBackend.Policies;

namespace Swarmline.AdsBackend.Storage;

/// <summary>The stored policies: read by the game's policy request, changed only from the command line.</summary>
public sealed partial class BackendDatabase
{
    /// <summary>
    /// The order is a contract: ReadPolicy reads these columns by position, and the VALUES list in
    /// UpsertPolicyAsync follows the same sequence. Swapping two of them here alone would silently
    /// exchange their values.
    /// </summary>
    private const string PolicyColumns = """
        inter_enabled, inter_delay, inter_cooldown, inter_max,
        rewarded_enabled, rewarded_delay, rewarded_cooldown, rewarded_max, banner_enabled
        """;

    /// <summary>The policy stored for <paramref name="bundleId"/>, else the stored default, else the built-in one.</summary>
    public async Task<AdsPolicy> GetPolicyAsync(string bundleId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(bundleId);
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        // The query matches at most two rows, the package's own and the default. The comparison in
        // ORDER BY is false for the own row and true for the default, and false sorts first, so
        // LIMIT 1 keeps the default only when the package has no row.
        command.CommandText = $"""
            SELECT {PolicyColumns} FROM policies WHERE bundle_id IN (@bundle, @default)
            ORDER BY bundle_id = @default LIMIT 1
            """;
        AddParameter(command, "@bundle", bundleId);
        AddParameter(command, "@default", DefaultPolicyKey);
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // No row means that neither the package nor a default is stored.
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadPolicy(reader, 0) : AdsPolicy.BuiltInDefault;
    }

    /// <summary>Every stored policy by its key (<see cref="DefaultPolicyKey"/> for the default), in key order.</summary>
    public async Task<IReadOnlyList<KeyValuePair<string, AdsPolicy>>> ListPoliciesAsync(CancellationToken cancellationToken = default)
    {
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = $"SELECT bundle_id, {PolicyColumns} FROM policies ORDER BY bundle_id";
        var list = new List<KeyValuePair<string, AdsPolicy>>();
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // The key occupies column 0 here, so the policy columns start at 1; GetPolicyAsync
            // selects no key and starts at 0.
            list.Add(new(reader.GetString(0), ReadPolicy(reader, 1)));
        }

        return list;
    }

    /// <summary>Stores <paramref name="policy"/> for <paramref name="bundleId"/> (or the default), replacing any.</summary>
    public async Task SetPolicyAsync(string bundleId, AdsPolicy policy, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(bundleId);
        ArgumentNullException.ThrowIfNull(policy);
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // UpsertPolicyAsync requires a transaction because resets and seeding run it among other
        // statements; here it wraps a single one. Leaving before the commit rolls the change back.
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await UpsertPolicyAsync(connection, transaction, bundleId, policy, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Removes the policy of <paramref name="bundleId"/>, which then gets the default; false if it had none.</summary>
    public async Task<bool> RemovePolicyAsync(string bundleId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(bundleId);
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM policies WHERE bundle_id = @bundle";
        AddParameter(command, "@bundle", bundleId);
        // The key is the table's primary key, so the count is 1 or 0. Removing DefaultPolicyKey is
        // possible too, and packages without their own row then get the built-in policy.
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) > 0;
    }

    /// <summary>Replaces every stored policy by those of <paramref name="seed"/>, in one transaction.</summary>
    public async Task ResetPoliciesAsync(PolicySeed seed, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(seed);
        await using DbConnection connection = await OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Deleting and inserting share the transaction, so a failure while inserting brings the
        // old policies back. The seeded mark in the meta table stays untouched, so the next
        // opening of the database does not seed again.
        await ExecuteAsync(connection, transaction, "DELETE FROM policies", cancellationToken).ConfigureAwait(false);
        await InsertSeedAsync(connection, transaction, seed, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Shared by ResetPoliciesAsync and the first opening of a database. It never commits, leaving
    /// that to the caller, so the seed is stored together with the caller's other changes or not at
    /// all.
    /// </summary>
    private static async Task InsertSeedAsync(DbConnection connection, DbTransaction transaction, PolicySeed seed, CancellationToken cancellationToken)
    {
        // A seed without a default writes no default row, which leaves the built-in policy as the
        // fallback.
        if (seed.Default is not null)
        {
            await UpsertPolicyAsync(connection, transaction, DefaultPolicyKey, seed.Default, cancellationToken).ConfigureAwait(false);
        }

        foreach ((string? bundleId, AdsPolicy? policy) in seed.Packages)
        {
            await UpsertPolicyAsync(connection, transaction, bundleId, policy, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Builds a policy from nine consecutive columns beginning at first: four for interstitials,
    /// four for rewarded ads, then the banner flag. With first = 1 the rewarded group starts at
    /// column 5 and the banner flag is column 9. Flags are stored as integers, and any value but 0
    /// reads as enabled.
    /// </summary>
    private static AdsPolicy ReadPolicy(DbDataReader reader, int first) => new(
        new GatePolicy(reader.GetInt32(first) != 0, (float)reader.GetDouble(first + 1), (float)reader.GetDouble(first + 2), reader.GetInt32(first + 3)),
        new GatePolicy(reader.GetInt32(first + 4) != 0, (float)reader.GetDouble(first + 5), (float)reader.GetDouble(first + 6), reader.GetInt32(first + 7)),
        reader.GetInt32(first + 8) != 0);

    /// <summary>
    /// Inserts the row or, if the key exists, overwrites all its policy columns in one statement,
    /// so no earlier lookup is needed. In the update part, excluded stands for the row that was
    /// about to be inserted. A new column must also be added to the SET list, or updating an
    /// existing policy would keep its old value while fresh inserts look right.
    /// </summary>
    private static async Task UpsertPolicyAsync(
        DbConnection connection, DbTransaction transaction, string bundleId, AdsPolicy policy, CancellationToken cancellationToken)
    {
        await using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"""
            INSERT INTO policies (bundle_id, {PolicyColumns}) VALUES (@bundle, @ie, @id, @ic, @im, @re, @rd, @rc, @rm, @be)
            ON CONFLICT (bundle_id) DO UPDATE SET
                inter_enabled = excluded.inter_enabled, inter_delay = excluded.inter_delay,
                inter_cooldown = excluded.inter_cooldown, inter_max = excluded.inter_max,
                rewarded_enabled = excluded.rewarded_enabled, rewarded_delay = excluded.rewarded_delay,
                rewarded_cooldown = excluded.rewarded_cooldown, rewarded_max = excluded.rewarded_max,
                banner_enabled = excluded.banner_enabled
            """;
        AddParameter(command, "@bundle", bundleId);
        // Flags are bound as 1 or 0 because the schema declares their columns INTEGER.
        AddParameter(command, "@ie", policy.Interstitial.Enabled ? 1 : 0);
        // Widening to double is exact, so the narrowing cast in ReadPolicy can give back the same
        // float.
        AddParameter(command, "@id", (double)policy.Interstitial.DelayBeforeStart);
        AddParameter(command, "@ic", (double)policy.Interstitial.CooldownTime);
        AddParameter(command, "@im", policy.Interstitial.MaxCountShow);
        AddParameter(command, "@re", policy.Rewarded.Enabled ? 1 : 0);
        AddParameter(command, "@rd", (double)policy.Rewarded.DelayBeforeStart);
        AddParameter(command, "@rc", (double)policy.Rewarded.CooldownTime);
        AddParameter(command, "@rm", policy.Rewarded.MaxCountShow);
        AddParameter(command, "@be", policy.BannerEnabled ? 1 : 0);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
