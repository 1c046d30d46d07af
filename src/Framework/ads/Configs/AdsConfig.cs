/*
 * Holds the values read from the JSON asset by AdsConfigLoader; JsonInclude lets the serializer
 * fill the private setters. The three format switches are not stored here but read from the
 * mediation section that Settings selects.
 */
using System.Text.Json.Serialization;

namespace PebblewickGames.Ads.Configs;

/// <summary>The ads configuration asset: the selected mediation, its keys and format switches, and the consent prompt.</summary>
public sealed class AdsConfig
{
    /// <summary>
    /// Has neither root folder nor extension; the loader adds "assets" and ".json".
    /// </summary>
    public const string PathInResources = "Configs/AdsConfig";

    [JsonInclude]
    [JsonPropertyName("mode")]
    public ExecutionMode Mode { get; private set; }

    /// <summary>The selected mediation.</summary>
    [JsonInclude]
    [JsonPropertyName("_settings")]
    public SettingsEnum Settings { get; private set; }

    [JsonInclude]
    public MaxSettings? MaxSettings { get; private set; }

    [JsonInclude]
    public MixSettings? MixSettings { get; private set; }

    [JsonInclude]
    public YandexSettings? YandexSettings { get; private set; }

    [JsonInclude]
    public UMPSettings? UmpSettings { get; private set; }

    public bool IsInter => GetMediationSettings()?.IsInter ?? false;

    public bool IsRewarded => GetMediationSettings()?.IsRewarded ?? false;

    public bool IsBanner => GetMediationSettings()?.IsBanner ?? false;

    /// <summary>
    /// Null for an absent section or an unknown value, which turns all formats off: MixSDK without
    /// MixSettings gives IsInter false.
    /// </summary>
    private IMediationSetting? GetMediationSettings() => Settings switch
    {
        SettingsEnum.MaxSDK => MaxSettings,
        SettingsEnum.MixSDK => MixSettings,
        SettingsEnum.YandexSDK => YandexSettings,
        _ => null,
    };
}
