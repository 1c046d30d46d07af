/*
 * Binds each command to a private handler for its format, which the command runs after the
 * callback given to Execute. A true outcome travels from the command through that handler to
 * Announce, which raises AdShowed with the format. Commands share this factory's service and skip
 * condition.
 */
using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Ads;

/// <summary>Makes show commands and announces every successful show through <see cref="AdShowed"/>.</summary>
public sealed class CommandAdsFactory
{
    private readonly IAdsService _adsService;
    private readonly SkipAdsCondition _skipAdsCondition;

    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public CommandAdsFactory(IAdsService adsService, SkipAdsCondition skipAdsCondition)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        ArgumentNullException.ThrowIfNull(skipAdsCondition);
        _adsService = adsService;
        _skipAdsCondition = skipAdsCondition;
    }

    /// <summary>
    /// Also raised for a skipped advert, because CommandAds reports a skip as true; a listener
    /// cannot tell the two apart.
    /// </summary>
    public event Action<AdType>? AdShowed;

    public CommandAds ShowReward(IAdUnitPlace place) => Create(AdType.Rewarded, place, OnRewardShowed);

    public CommandAds ShowInter(IAdUnitPlace place) => Create(AdType.Inter, place, OnInterShowed);

    public CommandAds ShowBanner(IAdUnitPlace place) => Create(AdType.Banner, place, OnBannerShowed);

    /// <summary>
    /// The skip condition is passed on as a delegate, so it is evaluated at each Execute, not when
    /// the command is made.
    /// </summary>
    private CommandAds Create(AdType type, IAdUnitPlace place, Action<bool> callback) =>
        new(_adsService, type, place, _skipAdsCondition, callback);

    private void OnRewardShowed(bool success) => Announce(success, AdType.Rewarded);

    private void OnInterShowed(bool success) => Announce(success, AdType.Inter);

    private void OnBannerShowed(bool success) => Announce(success, AdType.Banner);

    private void Announce(bool success, AdType type)
    {
        // Failed shows end here without any event.
        if (success)
        {
            AdShowed?.Invoke(type);
        }
    }
}
