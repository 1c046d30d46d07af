using Swarmline.Engine.Json;

namespace PebblewickGames.Ads.Configs;

/// <summary>Loads the ads configuration asset, assets/Configs/AdsConfig.json beside the executable.</summary>
public static class AdsConfigLoader
{
    /// <summary>Reads the asset from the assets folder under <paramref name="baseDirectory"/> (default: the app's folder).</summary>
    /// <exception cref="FileNotFoundException">The asset file does not exist.</exception>
    /// <exception cref="JsonFormatException">The file is not a valid configuration.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static AdsConfig Load(string? baseDirectory = null)
    {
        string path = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "assets", AdsConfig.PathInResources + ".json");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The ads configuration '{AdsConfig.PathInResources}' is missing: no file at {path}.", path);
        }
        string text = File.ReadAllText(path);
        if (!JsonHelper.TryDeserialize(text, out AdsConfig? config, out string? error))
        {
            throw new JsonFormatException($"The ads configuration at {path} cannot be read: {error}");
        }
        return config!;
    }
}
