using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using _Scripts;
using Swarmline.Engine.Files;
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

    /// <summary>The largest settings file read (64 KiB); a larger one is taken as damaged.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// What was wrong with a damaged file this one replaced (where it was moved, and why), for the log;
    /// null when the file was read as it was.
    /// </summary>
    [JsonIgnore]
    public string? Repair { get; private set; }

    /// <summary>
    /// Reads the file, writing one with the defaults when there is none. A damaged file (empty, cut
    /// short, not JSON, not a regular file, too large: what a killed write or a broken disk leaves) is
    /// moved aside and replaced by the defaults, told in <see cref="Repair"/>. A file that reads as JSON
    /// but holds a wrong value is someone's edit and is refused, so the edit is not lost.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds a wrong value (the message names it and what is wrong).</exception>
    /// <exception cref="IOException">The file cannot be read or written.</exception>
    public static AdsSettings LoadOrCreate(string dataDirectory)
    {
        AdsSettings settings = Load(dataDirectory, out Action? writeDefaults);
        writeDefaults?.Invoke();
        return settings;
    }

    /// <summary>
    /// As <see cref="LoadOrCreate"/>, but the defaults' file, when one is to be written, is left to the
    /// caller as <paramref name="writeDefaults"/> (its flush to the disk takes some 20 ms; it throws as
    /// <see cref="LoadOrCreate"/> does); null when the file was read as it was.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds a wrong value (the message names it and what is wrong).</exception>
    /// <exception cref="IOException">The file cannot be read, or a damaged one moved aside.</exception>
    internal static AdsSettings Load(string dataDirectory, out Action? writeDefaults)
    {
        writeDefaults = null;
        string path = Path.Combine(dataDirectory, FileName);
        AtomicFile.RemoveLeftovers(path);
        string? damage;
        string text = "";
        try
        {
            text = GuardedFile.ReadAllText(path, MaxFileBytes);
            damage = DamageIn(text);
        }
        catch (FileNotFoundException)
        {
            return Defaults(path, out writeDefaults, repair: null);
        }
        catch (FileRefusedException e)
        {
            damage = "the file " + e.Reason;
        }
        if (damage is not null)
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            return Defaults(path, out writeDefaults, $"The ads settings '{path}' were damaged ({damage}); moved them to '{aside}' and wrote the defaults.");
        }
        if (!JsonHelper.TryDeserialize<AdsSettings>(text, out AdsSettings? settings, out string? error))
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

    private static AdsSettings Defaults(string path, out Action? write, string? repair)
    {
        var defaults = new AdsSettings();
        byte[] text = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(defaults, AdsSettingsJson.Default.AdsSettings) + Environment.NewLine);
        write = () => AtomicFile.WriteAllBytes(path, text);
        defaults.Repair = repair;
        return defaults;
    }

    /// <summary>Why <paramref name="text"/> cannot be settings anyone wrote: null when it is a JSON object.</summary>
    private static string? DamageIn(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "the file is empty";
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? null : "the top level is not an object";
        }
        catch (JsonException e)
        {
            return $"not valid JSON at line {(e.LineNumber ?? 0) + 1}";
        }
    }
}
