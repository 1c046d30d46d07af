using System.Net;
using Microsoft.Extensions.Logging;

namespace Swarmline.AdsBackend;

/// <summary>Settings of one backend instance; checked by <see cref="Validate"/> before the server starts.</summary>
public sealed class AdsBackendOptions
{
    /// <summary>Address to listen on: http on a loopback host; port 0 picks a free port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>SQLite database file; created with its folder when missing.</summary>
    public string DatabasePath { get; init; } = "backend.db";

    /// <summary>Policies JSON read on the first start of a new database; null uses the built-in file.</summary>
    public string? SeedPoliciesPath { get; init; }

    /// <summary>Geo table JSON (address ranges to country codes); null uses the built-in table.</summary>
    public string? GeoTablePath { get; init; }

    /// <summary>Country code answered for loopback addresses.</summary>
    public string LoopbackCountryCode { get; init; } = "DE";

    /// <summary>Whether Ctrl+C and SIGTERM stop the server; off when embedded so the host keeps its own handling.</summary>
    public bool HandleConsoleSignals { get; init; }

    /// <summary>Lowest level written to the console log.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Checks every setting and returns the address to bind.</summary>
    /// <exception cref="ArgumentException">A setting is invalid; the message names it.</exception>
    public IPEndPoint Validate()
    {
        if (string.IsNullOrWhiteSpace(DatabasePath))
        {
            throw new ArgumentException("DatabasePath must name a file.", nameof(DatabasePath));
        }

        if (!CountryCode.IsValid(LoopbackCountryCode))
        {
            throw new ArgumentException(
                $"LoopbackCountryCode '{LoopbackCountryCode}' must be two letters A-Z.", nameof(LoopbackCountryCode));
        }

        return ParseListenUrl(Url);
    }

    /// <summary>Parses an http URL on a loopback host into the endpoint to listen on.</summary>
    /// <exception cref="ArgumentException">The URL is not http, has a path, or names a host other than loopback.</exception>
    public static IPEndPoint ParseListenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException($"Listen address '{url}' must be an absolute http:// URL.", nameof(url));
        }

        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException($"Listen address '{url}' must have no path, query or user.", nameof(url));
        }

        IPAddress address;
        if (uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns)
        {
            address = IPAddress.Loopback;
        }
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!) || !IPAddress.IsLoopback(address))
        {
            // The dashboard and records carry device identifiers and there is no authentication.
            throw new ArgumentException(
                $"Listen address '{url}' must be on a loopback host (127.0.0.1, [::1] or localhost).", nameof(url));
        }

        return new IPEndPoint(address, uri.Port);
    }
}
