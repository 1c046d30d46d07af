/*
 * Holds only format switches, no keys; each stays on unless the JSON sets it to false.
 */
using System.Text.Json.Serialization;

namespace PebblewickGames.Ads.Configs;

public sealed class MixSettings : IMediationSetting
{
    [JsonInclude]
    public bool IsInter { get; private set; } = true;

    [JsonInclude]
    public bool IsRewarded { get; private set; } = true;

    [JsonInclude]
    public bool IsBanner { get; private set; } = true;
}
