using Swarmline.Engine.Files;
using Swarmline.Engine.Json;

namespace PebblewickGames.Ads.Configs;

/// <summary>Loads the ads configuration asset, assets/Configs/AdsConfig.json beside the executable.</summary>
public static class AdsConfigLoader
{
    /// <summary>The largest asset read; the shipped one is under 2 KiB.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Reads the asset from the assets folder under <paramref name="baseDirectory"/> (default: the app's folder).</summary>
    /// <exception cref="FileNotFoundException">The asset file does not exist.</exception>
    /// <exception cref="JsonFormatException">The file is not a valid configuration, or no configuration file at all (too large, not a regular file, not readable in time).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static AdsConfig Load(string? baseDirectory = null)
    {
        string path = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "assets", AdsConfig.PathInResources + ".json");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The ads configuration '{AdsConfig.PathInResources}' is missing: no file at {path}.", path);
        }
        string text;
        try
        {
            text = GuardedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            // A pipe or an endless device would block or exhaust memory; the caller handles one failure kind.
            throw new JsonFormatException($"The ads configuration at {path} cannot be read: the file {e.Reason}.", innerException: e);
        }
        if (!JsonHelper.TryDeserialize(text, out AdsConfig? config, out string? error))
        {
            throw new JsonFormatException($"The ads configuration at {path} cannot be read: {error}");
        }
        return config!;
    }
}
