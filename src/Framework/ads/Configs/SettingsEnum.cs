namespace PebblewickGames.Ads.Configs;

/// <summary>Which mediation's settings apply.</summary>
public enum SettingsEnum
{
    MaxSDK = 0,
    MixSDK = 1,
    YandexSDK = 2,
}
