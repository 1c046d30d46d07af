/*
 * Holds one platform's ad unit keys, one per format, filled from JSON through private setters; a
 * key absent from the JSON stays null.
 */
using System.Text.Json.Serialization;

namespace PebblewickGames.Ads.Configs;

public sealed class MaxPlatformSettings
{
    [JsonInclude]
    [JsonPropertyName("maxInterAdUnitKey")]
    public string? MaxInterAdUnitKey { get; private set; }

    [JsonInclude]
    [JsonPropertyName("maxRewardedAdUnitKey")]
    public string? MaxRewardedAdUnitKey { get; private set; }

    [JsonInclude]
    [JsonPropertyName("maxBannerAdUnitKey")]
    public string? MaxBannerAdUnitKey { get; private set; }
}
