/*
 * Answers GET /ads_config with the policy for one package. The handler checks the query key first,
 * so a missing, empty, repeated or overlong bundle_id gets a 400 without a database call, and then
 * returns the policy's own JSON.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;
using Swarmline.AdsBackend.Policies;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>GET /ads_config?bundle_id=...: the ads policy document for a package.</summary>
internal static class PolicyEndpoint
{
    public static void Map(IEndpointRouteBuilder routes, BackendDatabase database)
    {
        routes.MapGet("/ads_config", async (HttpContext context) =>
        {
            StringValues values = context.Request.Query["bundle_id"];
            // A repeated key has a count above 1 and gets its own message; a count of 0 and a
            // single empty value share the other.
            if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
            {
                return new FormError("bundle_id", values.Count > 1
                    ? "Query key 'bundle_id' is given more than once."
                    : "Query key 'bundle_id' is missing or empty.").ToResult();
            }

            string bundleId = values[0]!;
            // A length equal to the limit is accepted. The endpoint description below states the
            // limit as plain text, so change both together.
            if (bundleId.Length > PolicySeed.MaxBundleIdLength)
            {
                return new FormError("bundle_id",
                    $"Query key 'bundle_id' has {bundleId.Length} characters; at most {PolicySeed.MaxBundleIdLength} are accepted.").ToResult();
            }

            AdsPolicy policy = await database.GetPolicyAsync(bundleId, context.RequestAborted).ConfigureAwait(false);
            context.Response.Headers.CacheControl = "no-store";
            // ToJson already yields JSON text; Results.Json would serialise it again into a quoted
            // string.
            return Results.Text(policy.ToJson(), "application/json; charset=utf-8");
        })
            .WithSummary("The ads policy for the package named by the query key bundle_id.")
            .WithParameter("bundle_id", Microsoft.OpenApi.ParameterLocation.Query, required: true, "The package identifier, at most 256 characters.")
            .Produces(StatusCodes.Status200OK, contentType: "application/json")
            .Produces(StatusCodes.Status400BadRequest, contentType: "application/json");
    }
}
