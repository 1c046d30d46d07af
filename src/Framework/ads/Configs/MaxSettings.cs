/*
 * Keeps separate ad unit keys for Android and iOS beside one SDK key and the format switches. The
 * platform sections are private, so callers get theirs through PlatformSettings, which is null if
 * that section is absent.
 */
using System.Text.Json.Serialization;

namespace PebblewickGames.Ads.Configs;

public sealed class MaxSettings : IMediationSetting
{
    [JsonInclude]
    [JsonPropertyName("settingsAndroid")]
    private MaxPlatformSettings? SettingsAndroid { get; set; }

    [JsonInclude]
    [JsonPropertyName("settingsIOS")]
    private MaxPlatformSettings? SettingsIOS { get; set; }

    [JsonInclude]
    public string? MaxSdkKey { get; private set; }

    /// <summary>
    /// Starts as true, so only an explicit false in the JSON turns a format off.
    /// </summary>
    [JsonInclude]
    public bool IsInter { get; private set; } = true;

    [JsonInclude]
    public bool IsRewarded { get; private set; } = true;

    [JsonInclude]
    public bool IsBanner { get; private set; } = true;

    /// <summary>The keys of the platform the game runs on; Android's everywhere but on an iPhone.</summary>
    public MaxPlatformSettings? PlatformSettings => OperatingSystem.IsIOS() ? SettingsIOS : SettingsAndroid;
}
