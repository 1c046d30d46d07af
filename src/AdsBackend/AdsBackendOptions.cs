using System.Net;
using Microsoft.Extensions.Logging;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend;

/// <summary>Settings of one backend instance; checked by <see cref="Validate"/> before the server starts.</summary>
public sealed class AdsBackendOptions
{
    /// <summary>Shortest API key accepted, so that a key cannot be guessed in a few tries.</summary>
    public const int MinApiKeyLength = 16;

    /// <summary>Address to listen on: http on an IP address (loopback unless <see cref="ApiKey"/> is set); port 0 picks a free port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>Where policies and records are kept.</summary>
    public StorageProvider Storage { get; init; } = StorageProvider.Sqlite;

    /// <summary>SQLite database file; created with its folder when missing.</summary>
    public string DatabasePath { get; init; } = "backend.db";

    /// <summary>Npgsql connection string, used when <see cref="Storage"/> is PostgreSQL.</summary>
    public string? PostgreSqlConnectionString { get; init; }

    /// <summary>
    /// Key that revenue posts and the dashboard must carry (header X-Api-Key, or the dashboard's Basic
    /// password); required to listen on anything but loopback. Null: no key, loopback only.
    /// </summary>
    public string? ApiKey { get; init; }

    /// <summary>Host names answered; requests naming another host (DNS rebinding) are refused with 400.</summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = DefaultAllowedHosts;

    /// <summary>The loopback names, the only hosts answered unless configured otherwise.</summary>
    public static IReadOnlyList<string> DefaultAllowedHosts { get; } = ["localhost", "127.0.0.1", "[::1]"];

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
        if (Storage == StorageProvider.Sqlite && string.IsNullOrWhiteSpace(DatabasePath))
        {
            throw new ArgumentException("DatabasePath must name a file.", nameof(DatabasePath));
        }

        if (Storage == StorageProvider.PostgreSql && string.IsNullOrWhiteSpace(PostgreSqlConnectionString))
        {
            throw new ArgumentException(
                "PostgreSQL storage needs a connection string (ConnectionStrings:AdsBackend).", nameof(PostgreSqlConnectionString));
        }

        if (ApiKey is not null && (ApiKey.Length < MinApiKeyLength || !IsVisibleAscii(ApiKey)))
        {
            throw new ArgumentException(
                $"ApiKey must have at least {MinApiKeyLength} visible ASCII characters.", nameof(ApiKey));
        }

        if (AllowedHosts.Count == 0 || AllowedHosts.Any(string.IsNullOrWhiteSpace))
        {
            throw new ArgumentException("AllowedHosts must name at least one host, and no empty one.", nameof(AllowedHosts));
        }

        if (!CountryCode.IsValid(LoopbackCountryCode))
        {
            throw new ArgumentException(
                $"LoopbackCountryCode '{LoopbackCountryCode}' must be two letters A-Z.", nameof(LoopbackCountryCode));
        }

        return ParseListenUrl(Url, allowAnyAddress: ApiKey is not null);
    }

    /// <summary>Parses an http URL on an IP address (loopback unless <paramref name="allowAnyAddress"/>) into the endpoint to listen on.</summary>
    /// <exception cref="ArgumentException">The URL is not http, has a path, or names a host it may not.</exception>
    public static IPEndPoint ParseListenUrl(string url, bool allowAnyAddress = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp)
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
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!) || (!allowAnyAddress && !IPAddress.IsLoopback(address)))
        {
            // The dashboard and records carry device identifiers: off loopback, only a key lets anyone in.
            throw new ArgumentException(allowAnyAddress
                ? $"Listen address '{url}' must name an IP address (0.0.0.0 for all) or localhost."
                : $"Listen address '{url}' must be on a loopback host (127.0.0.1, [::1] or localhost) unless an API key is configured (AdsBackend:ApiKey).",
                nameof(url));
        }

        return new IPEndPoint(address, uri.Port);
    }

    internal static bool IsVisibleAscii(string text)
    {
        foreach (char c in text)
        {
            if (c < '!' || c > '~')
            {
                return false;
            }
        }

        return true;
    }
}
