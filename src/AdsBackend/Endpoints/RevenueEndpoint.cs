/*
 * Takes one revenue record over HTTP and hands it to the database. A request passes the checks in
 * a fixed order: idempotency header, impression time header, content type, form body, then the
 * field rules in RevenueForm.TryRead; the first failure ends it with a FormError and nothing is
 * stored. A request that passes goes to BackendDatabase.AddRecordAsync, and the StoreOutcome it
 * returns selects the answer. Map captures the database in the handler, and the class itself holds
 * no mutable state.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;
using Microsoft.OpenApi;
using Swarmline.AdsBackend.Security;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>POST /send_current_time: one revenue record as a URL-encoded form.</summary>
internal static class RevenueEndpoint
{
    public const string IdempotencyHeader = "Idempotency-Key";
    public const string ImpressionTimeHeader = "Impression-Time";
    public const int MaxIdempotencyKeyLength = 128;

    // A record may wait in the game's outbox for a long time offline; one from the future is a wrong clock.
    private static readonly TimeSpan _oldestImpression = TimeSpan.FromDays(400);
    /// <summary>
    /// Widens only the upper bound of the accepted times: with the server at 12:00, 12:10 passes
    /// and 12:11 is refused.
    /// </summary>
    private static readonly TimeSpan _clockSkew = TimeSpan.FromMinutes(10);

    // "Z" or an offset is required: a time without one does not say which day it fell on.
    private static readonly string[] _timeFormats =
    [
        "yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", "yyyy-MM-dd'T'HH:mm:sszzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz",
    ];

    public static void Map(IEndpointRouteBuilder routes, BackendDatabase database, ApiKeyFilter? apiKey)
    {
        // The game posts a plain form without an antiforgery token; cross-site posts are refused before this.
        RouteHandlerBuilder endpoint = routes.MapPost("/send_current_time", async (HttpContext context) =>
        {
            // The headers are judged before the body is read, so a bad one costs no form parsing.
            // A false result comes with an error set, which is what the null-forgiving operator
            // relies on.
            if (!TryReadKey(context.Request, out string? key, out FormError? keyError))
            {
                return keyError!.ToResult();
            }

            if (!TryReadImpressionTime(context.Request, out DateTimeOffset? impression, out FormError? timeError))
            {
                return timeError!.ToResult();
            }

            // A wrong content type gets 415 instead of the usual 400. The error names no field
            // because the whole body is at fault.
            if (!context.Request.HasFormContentType)
            {
                return new FormError(null, "The body must be a form (application/x-www-form-urlencoded).")
                    .ToResult(StatusCodes.Status415UnsupportedMediaType);
            }

            IFormCollection form;
            // Only a malformed or refused body becomes a 400. Cancellation through RequestAborted
            // is outside the filter and propagates, since there is no client left to answer.
            try
            {
                form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
            {
                return new FormError(null, "The form could not be read: " + e.Message).ToResult();
            }

            if (!RevenueForm.TryRead(form, out RevenueSubmission? record, out FormError? error))
            {
                return error!.ToResult();
            }

            // The key and the impression time are null here when their headers were absent.
            StoreOutcome outcome = await database.AddRecordAsync(record, key, impression, context.RequestAborted).ConfigureAwait(false);
            // A repeat answers 200 like the first post, so a client that lost the first response
            // and retries sees success. Reusing a key for different data must not look like
            // success, hence the 409.
            return outcome switch
            {
                StoreOutcome.Stored => Results.Json(new { message = "Revenue stored", status = "ok" }),
                StoreOutcome.AlreadyStored => Results.Json(new { message = "Revenue already stored", status = "ok" }),
                _ => new FormError(IdempotencyHeader, "This key was already used for a different record.")
                    .ToResult(StatusCodes.Status409Conflict),
            };
        })
            .DisableAntiforgery()
            .WithSummary("Stores one revenue record (seven form fields); optional Idempotency-Key and Impression-Time headers.")
            .Accepts<IFormCollection>("application/x-www-form-urlencoded")
            .WithParameter(IdempotencyHeader, ParameterLocation.Header, required: false, "1 to 128 visible ASCII characters; a repeat of the record under it is stored once.")
            .WithParameter(ImpressionTimeHeader, ParameterLocation.Header, required: false, "When the impression happened, ISO 8601 with offset, within the last 400 days.")
            .Produces(StatusCodes.Status200OK, contentType: "application/json")
            .Produces(StatusCodes.Status400BadRequest, contentType: "application/json")
            .Produces(StatusCodes.Status409Conflict, contentType: "application/json");
        // With a null filter the route runs without a key check, and its description then lists
        // neither the key header nor the 401.
        if (apiKey is not null)
        {
            endpoint.AddEndpointFilter(apiKey).Produces(StatusCodes.Status401Unauthorized, contentType: "application/json")
                .WithParameter(ApiKeyFilter.Header, ParameterLocation.Header, required: true, "The backend's API key.");
        }
    }

    /// <summary>
    /// An absent header gives true with a null key. A header that is present but malformed is
    /// refused, not ignored, because ignoring it would silently drop the duplicate protection the
    /// client asked for.
    /// </summary>
    private static bool TryReadKey(HttpRequest request, out string? key, out FormError? error)
    {
        key = null;
        error = null;
        if (!request.Headers.TryGetValue(IdempotencyHeader, out StringValues values))
        {
            return true;
        }

        // A header sent twice has a count of 2 and becomes null here, so it falls into the same
        // error as an empty one. A length of 128 passes and 129 does not.
        string? text = values.Count == 1 ? values[0] : null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxIdempotencyKeyLength || !AdsBackendOptions.IsVisibleAscii(text))
        {
            error = new FormError(IdempotencyHeader,
                $"Header '{IdempotencyHeader}' must be given once, with 1 to {MaxIdempotencyKeyLength} visible ASCII characters.");
            return false;
        }

        key = text;
        return true;
    }

    /// <summary>
    /// Follows the same contract as TryReadKey: absent is true with null, malformed or out of range
    /// is false with an error.
    /// </summary>
    private static bool TryReadImpressionTime(HttpRequest request, out DateTimeOffset? time, out FormError? error)
    {
        time = null;
        error = null;
        if (!request.Headers.TryGetValue(ImpressionTimeHeader, out StringValues values))
        {
            return true;
        }

        // Read once, so both bounds are measured from the same instant.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // The count test must come first because it guards values[0]. In the formats ending in a
        // literal 'Z' no offset is parsed, so AssumeUniversal is what makes the time UTC; without
        // it the server's local zone would apply. The comparisons are between instants, whatever
        // offset was sent.
        if (values.Count != 1
            || !DateTimeOffset.TryParseExact(values[0], _timeFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset parsed)
            || parsed > now + _clockSkew || parsed < now - _oldestImpression)
        {
            error = new FormError(ImpressionTimeHeader,
                $"Header '{ImpressionTimeHeader}' must be given once, as an ISO 8601 time with its offset (2026-05-01T12:00:00Z), within the last {_oldestImpression.TotalDays:0} days.");
            return false;
        }

        // Normalising can move the calendar day: 2026-05-01T01:00:00+03:00 becomes
        // 2026-04-30T22:00:00Z.
        time = parsed.ToUniversalTime();
        return true;
    }
}
