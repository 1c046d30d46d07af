/*
 * Exposes the registered health checks at /healthz with a small JSON body. The health check
 * middleware runs the checks and picks the status code; the writer here sets only the headers and
 * the body.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>GET /healthz: 200 {"status":"Healthy",...} while the database answers, 503 otherwise.</summary>
internal static class HealthEndpoint
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapHealthChecks("/healthz", new HealthCheckOptions
        {
            ResponseWriter = async (context, report) =>
            {
                context.Response.ContentType = "application/json; charset=utf-8";
                context.Response.Headers.CacheControl = "no-store";
                // The name must match the one the check is registered under. If it is missing, the
                // default entry has status Unhealthy, the enum's zero value, and the body says
                // "unreachable".
                HealthReportEntry database = report.Entries.TryGetValue("database", out HealthReportEntry entry) ? entry : default;
                // The reason goes to the log; the answer says only what a load balancer needs.
                await JsonSerializer.SerializeAsync(context.Response.Body, new Dictionary<string, string>
                {
                    ["status"] = report.Status.ToString(),
                    ["database"] = database.Status == HealthStatus.Healthy ? database.Description ?? "" : "unreachable",
                }, cancellationToken: context.RequestAborted).ConfigureAwait(false);
            },
        });
    }
}
