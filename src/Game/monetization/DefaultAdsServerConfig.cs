using Swarmline.Engine.Json;

namespace _Scripts;

/// <summary>The fallback ads policy asset, used when the backend's answer is missing or unusable.</summary>
public sealed class DefaultAdsServerConfig
{
    /// <summary>The asset's file under the assets folder.</summary>
    public const string AssetPath = "ads/DefaultAdsServerConfig.json";

    public DefaultAdUnitServerServerConfig Interstitial = new();

    public DefaultAdUnitServerServerConfig RewardedAd = new();

    public DefalutBaseAdUnitServerConfig Banner = new();

    /// <summary>Reads the asset from <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="JsonFormatException">The file is not a valid asset, or lacks an entry (the message names the file).</exception>
    public static DefaultAdsServerConfig Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The fallback ads policy '{path}' does not exist.", path);
        }
        if (!JsonHelper.TryDeserialize<DefaultAdsServerConfig>(File.ReadAllText(path), out DefaultAdsServerConfig? config, out string? error))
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
