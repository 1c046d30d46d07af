namespace PebblewickGames.Ads.Configs;

/// <summary>Which advert formats a mediation has enabled.</summary>
public interface IMediationSetting
{
    bool IsInter { get; }

    bool IsRewarded { get; }

    bool IsBanner { get; }
}
