/*
 * Checks the key on a request before its endpoint runs and answers 401 when neither accepted place
 * holds it. The X-Api-Key header is tried first, then the password taken out of the Authorization
 * header; both go through the same comparison.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Swarmline.AdsBackend.Endpoints;

namespace Swarmline.AdsBackend.Security;

/// <summary>
/// Lets a request through only with the configured key: in the X-Api-Key header (the game), or as the
/// password of Basic authentication (a browser opening the dashboard; any user name).
/// </summary>
internal sealed class ApiKeyFilter(string key) : IEndpointFilter
{
    public const string Header = "X-Api-Key";

    /// <summary>
    /// Encoded once; offered keys must be turned into bytes with the same encoding to compare
    /// equal.
    /// </summary>
    private readonly byte[] _key = Encoding.UTF8.GetBytes(key);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        HttpRequest request = context.HttpContext.Request;
        if (Matches(request.Headers[Header].ToString()) || Matches(BasicPassword(request.Headers.Authorization.ToString())))
        {
            return await next(context).ConfigureAwait(false);
        }

        // This challenge makes a browser ask for a user name and password; a bare 401 would leave
        // the dashboard without a prompt.
        context.HttpContext.Response.Headers.WWWAuthenticate = "Basic realm=\"Swarmline ads backend\", charset=\"UTF-8\"";
        return new FormError(Header, $"This backend needs its API key in the '{Header}' header.").ToResult(StatusCodes.Status401Unauthorized);
    }

    /// <summary>
    /// Compares in a time that does not depend on where the bytes differ; a different length simply
    /// fails. Null, which BasicPassword returns for an unusable header, counts as no match.
    /// </summary>
    private bool Matches(string? offered) =>
        !string.IsNullOrEmpty(offered) && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(offered), _key);

    private static string? BasicPassword(string header)
    {
        if (!AuthenticationHeaderValue.TryParse(header, out AuthenticationHeaderValue? value)
            || !string.Equals(value.Scheme, "Basic", StringComparison.OrdinalIgnoreCase) || value.Parameter is null)
        {
            return null;
        }

        try
        {
            string text = Encoding.UTF8.GetString(Convert.FromBase64String(value.Parameter));
            // Splits at the first colon, so a password may contain colons itself: "dev:a:b" yields
            // "a:b". Without a colon there is no password.
            int colon = text.IndexOf(':', StringComparison.Ordinal);
            return colon < 0 ? null : text[(colon + 1)..];
        }
        catch (FormatException)
        {
            // Invalid Base64 is treated like a missing password, so the caller gets the 401 and
            // not a server error.
            return null;
        }
    }
}
