using System.Net;

namespace _Scripts;

/// <summary>
/// Where the ads layer's outside services are and which package it speaks for. A null address means
/// that service is not used (offline): the policy falls back and the reports fail with a log line.
/// </summary>
public sealed record AdsEndpoints
{
    public const string DefaultPackageIdentifier = "com.brightmoor.swarmline";

    /// <summary>The ads backend's base address, e.g. https://ads.example/ (no trailing path needed).</summary>
    public string? BackendBaseAddress { get; init; }

    /// <summary>The public-IP echo service's address.</summary>
    public string? PublicIpAddress { get; init; }

    /// <summary>The geo-IP service's base address, ending in "/"; the address and "/json/" are appended.</summary>
    public string? GeoBaseAddress { get; init; }

    public string PackageIdentifier { get; init; } = DefaultPackageIdentifier;

    /// <summary>The data folder holding the revenue outbox; null keeps unsent records in memory for this run only.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>No outside service at all.</summary>
    public static AdsEndpoints Offline { get; } = new();

    /// <summary>The backend address joined with <paramref name="path"/> ("/ads_config"), or null offline.</summary>
    public string? Backend(string path) => BackendBaseAddress is null ? null : BackendBaseAddress.TrimEnd('/') + path;

    /// <summary>
    /// Null when <paramref name="address"/> may carry the ads layer's data: an absolute https address, or
    /// http to a loopback host (the dev backend); otherwise what is wrong, naming <paramref name="setting"/>.
    /// </summary>
    public static string? CheckAddress(string setting, string? address)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (string.IsNullOrWhiteSpace(address))
        {
            return $"{setting} is empty.";
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0)
        {
            return $"{setting} '{address}' is not an absolute address.";
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return $"{setting} must not carry a user name, a query or a fragment.";
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))
        {
            return null;
        }
        return $"{setting} '{address}' must use https (plain http is allowed only for a loopback host), since it carries advertising identifiers and revenue.";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? ip) && IPAddress.IsLoopback(ip));
}
