/*
 * Awaits the database's own check and reports Healthy with the provider's name if it returns, or
 * Unhealthy with the exception's message if it fails in one of the expected ways.
 */
using System.Data.Common;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Swarmline.AdsBackend.Storage;

/// <summary>Healthy while the database answers a query; the reason otherwise, without connection details.</summary>
internal sealed class DatabaseHealthCheck(BackendDatabase database) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            // DatabaseUnavailableException is caught below as an IOException; cancellation is not,
            // so it reaches the caller.
            await database.CheckAsync(cancellationToken).ConfigureAwait(false);
            return HealthCheckResult.Healthy(database.Provider.ToString());
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return HealthCheckResult.Unhealthy($"{database.Provider} does not answer: {e.Message}");
        }
    }
}
