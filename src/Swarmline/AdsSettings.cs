using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using _Scripts;
using Swarmline.Engine.Json;

namespace Swarmline;

/// <summary>
/// The ads layer's settings file in the data folder (ads-settings.json). "backend" is "embedded" (the dev
/// backend in-process on a free loopback port), "offline", or a base address; the public-IP and geo-IP
/// addresses default to that backend's own endpoints.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads-settings.json";
    public const string Embedded = "embedded";
    public const string Offline = "offline";

    [JsonPropertyName("backend")]
    public string Backend { get; set; } = Embedded;

    [JsonPropertyName("publicIpAddress")]
    public string? PublicIpAddress { get; set; }

    [JsonPropertyName("geoBaseAddress")]
    public string? GeoBaseAddress { get; set; }

    [JsonPropertyName("packageIdentifier")]
    public string PackageIdentifier { get; set; } = AdsEndpoints.DefaultPackageIdentifier;

    /// <summary>Reads the file, writing one with the defaults when there is none.</summary>
    /// <exception cref="InvalidDataException">The file is not valid (the message names it and what is wrong).</exception>
    /// <exception cref="IOException">The file cannot be read or written.</exception>
    public static AdsSettings LoadOrCreate(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            var defaults = new AdsSettings();
            File.WriteAllText(path, JsonHelper.Serialize(defaults, indented: true) + Environment.NewLine);
            return defaults;
        }
        if (!JsonHelper.TryDeserialize<AdsSettings>(File.ReadAllText(path), out AdsSettings? settings, out string? error))
        {
            throw new InvalidDataException($"{path}: {error}");
        }
        if (string.IsNullOrWhiteSpace(settings.Backend))
        {
            throw new InvalidDataException($"{path}: \"backend\" must be \"{Embedded}\", \"{Offline}\" or a base address.");
        }
        if (string.IsNullOrWhiteSpace(settings.PackageIdentifier) || settings.PackageIdentifier.Length > 256)
        {
            throw new InvalidDataException($"{path}: \"packageIdentifier\" must be a package name of 1 to 256 characters.");
        }
        return settings;
    }

    /// <summary>The command line over the file: --offline, then --backend and the two service addresses.</summary>
    public AdsSettings With(GameOptions options)
    {
        var merged = (AdsSettings)MemberwiseClone();
        if (options.Offline)
        {
            merged.Backend = Offline;
        }
        else if (options.Backend is not null)
        {
            merged.Backend = options.Backend;
        }
        merged.PublicIpAddress = options.PublicIpService ?? PublicIpAddress;
        merged.GeoBaseAddress = options.GeoService ?? GeoBaseAddress;
        return merged;
    }

    /// <summary>The endpoints for a backend at <paramref name="baseAddress"/>; false, with the reason, when an address is not allowed.</summary>
    public bool TryResolve(string? baseAddress, [NotNullWhen(true)] out AdsEndpoints? endpoints, [NotNullWhen(false)] out string? error)
    {
        string? ip = PublicIpAddress ?? (baseAddress is null ? null : baseAddress.TrimEnd('/') + "/ip");
        string? geo = GeoBaseAddress ?? (baseAddress is null ? null : baseAddress.TrimEnd('/') + "/geo/");
        error = (baseAddress is null ? null : AdsEndpoints.CheckAddress("The ads backend address", baseAddress))
            ?? (ip is null ? null : AdsEndpoints.CheckAddress("The public-IP service address", ip))
            ?? (geo is null ? null : AdsEndpoints.CheckAddress("The geo-IP service address", geo));
        if (error is not null)
        {
            endpoints = null;
            return false;
        }
        if (geo is not null && !geo.EndsWith('/'))
        {
            geo += "/";
        }
        endpoints = new AdsEndpoints
        {
            BackendBaseAddress = baseAddress,
            PublicIpAddress = ip,
            GeoBaseAddress = geo,
            PackageIdentifier = PackageIdentifier,
        };
        return true;
    }
}
