using System.Text.Json;

namespace Swarmline.AdsBackend.Policies;

/// <summary>The policies file: an optional "default" document and one document per package under "packages".</summary>
public sealed class PolicySeed
{
    /// <summary>Longest package identifier the backend stores or looks up.</summary>
    public const int MaxBundleIdLength = RecordShape.MaxBundleIdLength;

    private PolicySeed(AdsPolicy? defaultPolicy, IReadOnlyDictionary<string, AdsPolicy> packages)
    {
        Default = defaultPolicy;
        Packages = packages;
    }

    /// <summary>Policy for packages without their own entry; null when the file has none.</summary>
    public AdsPolicy? Default { get; }

    /// <summary>Policies by package identifier.</summary>
    public IReadOnlyDictionary<string, AdsPolicy> Packages { get; }

    /// <summary>Reads and checks a policies file.</summary>
    /// <exception cref="InvalidDataException">The file is not valid JSON or a value is missing or out of range; the message names the file and key.</exception>
    public static PolicySeed Load(string path)
    {
        using FileStream stream = JsonDataFile.Open(path, "policies");
        return Parse(stream, path);
    }

    /// <summary>Reads and checks a policies document; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The document is not valid JSON or a value is missing or out of range.</exception>
    public static PolicySeed Parse(Stream json, string source)
    {
        using (JsonDocument document = JsonDataFile.ParseObject(json, source))
        {
            JsonElement root = document.RootElement;

            AdsPolicy? defaultPolicy = null;
            if (root.TryGetProperty("default", out JsonElement defaultElement))
            {
                defaultPolicy = ReadPolicy(defaultElement, source, "default");
            }

            var packages = new Dictionary<string, AdsPolicy>(StringComparer.Ordinal);
            if (root.TryGetProperty("packages", out JsonElement packagesElement))
            {
                if (packagesElement.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"{source}: \"packages\" must be an object.");
                }

                foreach (JsonProperty package in packagesElement.EnumerateObject())
                {
                    if (package.Name.Length == 0 || package.Name.Length > MaxBundleIdLength)
                    {
                        throw new InvalidDataException(
                            $"{source}: package identifier must have 1 to {MaxBundleIdLength} characters.");
                    }

                    packages[package.Name] = ReadPolicy(package.Value, source, "packages." + package.Name);
                }
            }

            return new PolicySeed(defaultPolicy, packages);
        }
    }

    /// <summary>Reads and checks one policy document (interstitial, rewarded, banner); <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The document is not valid JSON or a value is missing or out of range.</exception>
    public static AdsPolicy ParsePolicy(Stream json, string source)
    {
        using JsonDocument document = JsonDataFile.ParseObject(json, source);
        return ReadPolicy(document.RootElement, source, "policy");
    }

    private static AdsPolicy ReadPolicy(JsonElement element, string source, string path)
    {
        RequireObject(element, source, path);
        GatePolicy interstitial = ReadGate(RequireProperty(element, "interstitial", source, path), source, path + ".interstitial");
        GatePolicy rewarded = ReadGate(RequireProperty(element, "rewarded", source, path), source, path + ".rewarded");
        JsonElement banner = RequireProperty(element, "banner", source, path);
        RequireObject(banner, source, path + ".banner");
        return new AdsPolicy(interstitial, rewarded, ReadBool(banner, "enabled", source, path + ".banner"));
    }

    private static GatePolicy ReadGate(JsonElement element, string source, string path)
    {
        RequireObject(element, source, path);
        return new GatePolicy(
            ReadBool(element, "enabled", source, path),
            ReadSeconds(element, "delay_before_start", source, path),
            ReadSeconds(element, "cooldown_time", source, path),
            ReadCap(element, source, path));
    }

    private static bool ReadBool(JsonElement element, string name, string source, string path)
    {
        JsonElement value = RequireProperty(element, name, source, path);
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{source}: {path}.{name} must be true or false."),
        };
    }

    private static float ReadSeconds(JsonElement element, string name, string source, string path)
    {
        JsonElement value = RequireProperty(element, name, source, path);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float seconds)
            || !float.IsFinite(seconds) || seconds < 0f)
        {
            throw new InvalidDataException($"{source}: {path}.{name} must be a finite number of seconds, 0 or more.");
        }

        return seconds;
    }

    private static int ReadCap(JsonElement element, string source, string path)
    {
        JsonElement value = RequireProperty(element, "max_count_show", source, path);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int cap) || cap < -1)
        {
            throw new InvalidDataException($"{source}: {path}.max_count_show must be a whole number, -1 or more.");
        }

        return cap;
    }

    private static JsonElement RequireProperty(JsonElement element, string name, string source, string path)
    {
        if (!element.TryGetProperty(name, out JsonElement value))
        {
            throw new InvalidDataException($"{source}: {path}.{name} is missing.");
        }

        return value;
    }

    private static void RequireObject(JsonElement element, string source, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{source}: {path} must be an object.");
        }
    }
}
