/*
 * Maps IP addresses to country codes using a table read from JSON. Load opens the file and passes
 * it to Parse, which checks the optional default, turns the entries into networks through
 * ReadRange and sorts them by prefix length. Lookup then scans that array and returns the first
 * match, so its result depends on the sort done in Parse. One malformed entry throws and no table
 * is built. The fields are set once in the constructor and not changed afterwards.
 */
using System.Net;
using System.Text.Json;

namespace Swarmline.AdsBackend.Geo;

/// <summary>Country codes by address range; the longest matching prefix wins.</summary>
public sealed class GeoTable
{
    /// <summary>
    /// Sorted by descending prefix length, with IPv4 and IPv6 mixed. Lookup relies on that order.
    /// </summary>
    private readonly (IPNetwork Network, string Country)[] _ranges;
    /// <summary>
    /// Null when the table has no default; Lookup then returns null for an unmatched address.
    /// </summary>
    private readonly string? _fallback;

    private GeoTable((IPNetwork Network, string Country)[] ranges, string? fallback)
    {
        _ranges = ranges;
        _fallback = fallback;
    }

    /// <summary>Reads a geo table file.</summary>
    /// <exception cref="InvalidDataException">The file is not valid JSON, or a range or code is malformed; the message names the file and entry.</exception>
    public static GeoTable Load(string path)
    {
        using FileStream stream = JsonDataFile.Open(path, "geo table");
        // The path doubles as the source name that error messages start with.
        return Parse(stream, path);
    }

    /// <summary>Reads a geo table: {"ranges":[{"network":"CIDR or address","country_code":"XX"}], "default":"XX"?}.</summary>
    /// <exception cref="InvalidDataException">The document is not valid JSON, or a range or code is malformed.</exception>
    public static GeoTable Parse(Stream json, string source)
    {
        using (JsonDocument document = JsonDataFile.ParseObject(json, source))
        {
            JsonElement root = document.RootElement;

            string? fallback = null;
            // A missing "default" and an explicit JSON null mean the same: no fallback.
            if (root.TryGetProperty("default", out JsonElement defaultElement) && defaultElement.ValueKind != JsonValueKind.Null)
            {
                // A value of another kind, such as a number, becomes null and goes through the
                // same validity check as a string, as GetString would throw on it.
                fallback = defaultElement.ValueKind == JsonValueKind.String ? defaultElement.GetString() : null;
                if (!CountryCode.IsValid(fallback))
                {
                    throw new InvalidDataException($"{source}: \"default\" must be a two-letter code A-Z or null.");
                }
            }

            var ranges = new List<(IPNetwork, string)>();
            // Without "ranges" the table is empty and each lookup yields the fallback.
            if (root.TryGetProperty("ranges", out JsonElement rangesElement))
            {
                if (rangesElement.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException($"{source}: \"ranges\" must be an array.");
                }

                int index = 0;
                foreach (JsonElement entry in rangesElement.EnumerateArray())
                {
                    // The index counts from 0, so an error in the first entry reads ranges[0].
                    ranges.Add(ReadRange(entry, source, index++));
                }
            }

            // Longest prefix first, so a narrow entry overrides a wide one whatever the file order.
            (IPNetwork, string)[] sorted = ranges.OrderByDescending(r => r.Item1.PrefixLength).ToArray();
            // The sort is stable, so if a network is listed twice the entry earlier in the file
            // wins.
            return new GeoTable(sorted, fallback);
        }
    }

    /// <summary>The country for <paramref name="address"/>, or the table's default, or null.</summary>
    public string? Lookup(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        foreach ((IPNetwork network, string? country) in _ranges)
        {
            // An IPv4-mapped IPv6 address counts as IPv6 here and does not match IPv4 ranges.
            // Callers need the IPv4 form, which IpAddressText.TryParse returns.
            if (network.BaseAddress.AddressFamily == address.AddressFamily && network.Contains(address))
            {
                return country;
            }
        }

        return _fallback;
    }

    private static bool HostBitsAreZero(IPAddress address, int prefix)
    {
        byte[] bytes = address.GetAddressBytes();
        for (int bit = prefix; bit < bytes.Length * 8; bit++)
        {
            if ((bytes[bit / 8] & (0x80 >> (bit % 8))) != 0)
            {
                return false;
            }
        }

        return true;
    }

    private static (IPNetwork, string) ReadRange(JsonElement entry, string source, int index)
    {
        string where = $"{source}: ranges[{index}]";
        // The object test must come first, because TryGetProperty throws InvalidOperationException
        // on any other kind of element.
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("network", out JsonElement networkElement) || networkElement.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("country_code", out JsonElement codeElement) || codeElement.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"{where} must be an object with string \"network\" and \"country_code\".");
        }

        string text = networkElement.GetString()!;
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        string addressText = slash < 0 ? text : text[..slash];
        if (!IpAddressText.TryParse(addressText, out IPAddress? address))
        {
            throw new InvalidDataException($"{where}: \"{text}\" is not an address or CIDR range.");
        }

        int maxPrefix = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128;
        // Stands when there is no slash, making a bare address a range of exactly one address.
        int prefix = maxPrefix;
        // NumberStyles.None takes digits only, so "/", "/+8" and "/-1" fail to parse and no
        // separate test for negative values is needed.
        if (slash >= 0 && (!int.TryParse(text.AsSpan(slash + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out prefix) || prefix > maxPrefix))
        {
            throw new InvalidDataException($"{where}: \"{text}\" has a prefix length outside 0-{maxPrefix}.");
        }

        // Done before the network is built, so that such a range is reported as
        // InvalidDataException with the entry's position.
        if (!HostBitsAreZero(address, prefix))
        {
            throw new InvalidDataException($"{where}: \"{text}\" has bits set after its prefix.");
        }

        var network = new IPNetwork(address, prefix);

        string? code = codeElement.GetString();
        if (!CountryCode.IsValid(code))
        {
            throw new InvalidDataException($"{where}: country_code must be two letters A-Z.");
        }

        return (network, code!);
    }
}
