using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>POST /send_current_time: one revenue record as a URL-encoded form.</summary>
internal static class RevenueEndpoint
{
    public const string IdempotencyHeader = "Idempotency-Key";
    public const int MaxIdempotencyKeyLength = 128;

    public static void Map(IEndpointRouteBuilder routes, BackendDatabase database)
    {
        // The game posts a plain form without an antiforgery token.
        routes.MapPost("/send_current_time", async (HttpContext context) =>
        {
            if (!TryReadKey(context.Request, out var key, out var keyError))
            {
                return keyError!.ToResult();
            }

            if (!context.Request.HasFormContentType)
            {
                return new FormError(null, "The body must be a form (application/x-www-form-urlencoded).")
                    .ToResult(StatusCodes.Status415UnsupportedMediaType);
            }

            IFormCollection form;
            try
            {
                form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
            {
                return new FormError(null, "The form could not be read: " + e.Message).ToResult();
            }

            if (!RevenueForm.TryRead(form, out var record, out var error))
            {
                return error!.ToResult();
            }

            var outcome = await database.AddRecordAsync(record, key, context.RequestAborted).ConfigureAwait(false);
            return outcome switch
            {
                StoreOutcome.Stored => Results.Json(new { message = "Revenue stored", status = "ok" }),
                StoreOutcome.AlreadyStored => Results.Json(new { message = "Revenue already stored", status = "ok" }),
                _ => new FormError(IdempotencyHeader, "This key was already used for a different record.")
                    .ToResult(StatusCodes.Status409Conflict),
            };
        }).DisableAntiforgery();
    }

    private static bool TryReadKey(HttpRequest request, out string? key, out FormError? error)
    {
        key = null;
        error = null;
        if (!request.Headers.TryGetValue(IdempotencyHeader, out var values))
        {
            return true;
        }

        var text = values.Count == 1 ? values[0] : null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxIdempotencyKeyLength || !IsVisibleAscii(text))
        {
            error = new FormError(IdempotencyHeader,
                $"Header '{IdempotencyHeader}' must be given once, with 1 to {MaxIdempotencyKeyLength} visible ASCII characters.");
            return false;
        }

        key = text;
        return true;
    }

    private static bool IsVisibleAscii(string text)
    {
        foreach (var c in text)
        {
            if (c < '!' || c > '~')
            {
                return false;
            }
        }

        return true;
    }
}
