using Swarmline.Engine.Files;
using Swarmline.Engine.Json;

namespace _Scripts;

/// <summary>The fallback ads policy asset, used when the backend's answer is missing or unusable.</summary>
public sealed class DefaultAdsServerConfig
{
    /// <summary>The asset's file under the assets folder.</summary>
    public const string AssetPath = "ads/DefaultAdsServerConfig.json";

    /// <summary>The largest asset read; the shipped one is under 1 KiB.</summary>
    public const long MaxFileBytes = 1 << 20;

    public DefaultAdUnitServerServerConfig Interstitial = new();

    public DefaultAdUnitServerServerConfig RewardedAd = new();

    public DefalutBaseAdUnitServerConfig Banner = new();

    /// <summary>Reads the asset from <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="JsonFormatException">The file is not a valid asset, lacks an entry, or is no asset file at all (too large, not a regular file, not readable in time); the message names the file.</exception>
    public static DefaultAdsServerConfig Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The fallback ads policy '{path}' does not exist.", path);
        }
        string text;
        try
        {
            text = GuardedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            // A pipe or an endless device would block or exhaust memory; the caller handles one failure kind.
            throw new JsonFormatException($"{path}: the file {e.Reason}.", innerException: e);
        }
        if (!JsonHelper.TryDeserialize<DefaultAdsServerConfig>(text, out DefaultAdsServerConfig? config, out string? error))
        {
            throw new JsonFormatException($"{path}: {error}");
        }
        if (config is null || config.Interstitial is null || config.RewardedAd is null || config.Banner is null)
        {
            throw new JsonFormatException($"{path}: the entries Interstitial, RewardedAd and Banner must all be objects.");
        }
        return config;
    }
}
