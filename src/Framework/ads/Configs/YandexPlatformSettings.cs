/*
 * Holds one ad unit key per format, filled from JSON through private setters; a key the JSON
 * leaves out is null, not empty.
 */
using System.Text.Json.Serialization;

namespace PebblewickGames.Ads.Configs;

public sealed class YandexPlatformSettings
{
    [JsonInclude]
    [JsonPropertyName("yandexInterAdUnitKey")]
    public string? YandexInterAdUnitKey { get; private set; }

    [JsonInclude]
    [JsonPropertyName("yandexRewardedAdUnitKey")]
    public string? YandexRewardedAdUnitKey { get; private set; }

    [JsonInclude]
    [JsonPropertyName("yandexBannerAdUnitKey")]
    public string? YandexBannerAdUnitKey { get; private set; }
}
