using Microsoft.AspNetCore.Http;
using Swarmline.AdsBackend.Endpoints;

namespace Swarmline.AdsBackend.Security;

/// <summary>
/// Refuses a state-changing request that a browser sent on behalf of another site. A form post is a CORS
/// simple request, so any page open in the developer's browser could otherwise store records here. The
/// game's HTTP client sends neither header and passes.
/// </summary>
internal sealed class CrossSiteGuard(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext context)
    {
        FormError? error = Check(context.Request);
        return error is null ? next(context) : error.ToResult(StatusCodes.Status403Forbidden).ExecuteAsync(context);
    }

    internal static FormError? Check(HttpRequest request)
    {
        if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) || HttpMethods.IsOptions(request.Method))
        {
            return null;
        }

        string site = request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site is not ("same-origin" or "none"))
        {
            return new FormError("Sec-Fetch-Site", $"A request sent by another site ({site}) may not change anything here.");
        }

        string origin = request.Headers.Origin.ToString();
        if (origin.Length > 0 && !string.Equals(origin, request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase))
        {
            return new FormError("Origin", "A request from another origin may not change anything here.");
        }

        return null;
    }
}
