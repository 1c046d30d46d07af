using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Ads;

/// <summary>One request to show an advert of a format from a place; may be executed more than once.</summary>
public sealed class CommandAds
{
    private readonly IAdsService _adsService;
    private readonly AdType _type;
    private readonly IAdUnitPlace _place;
    private readonly SkipAdsCondition _skipAdsCondition;
    private readonly Action<bool>? _callback;

    /// <exception cref="ArgumentNullException">The service, the place or the skip condition is null.</exception>
    public CommandAds(IAdsService adsService, AdType type, IAdUnitPlace place, SkipAdsCondition skipAdsCondition, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(adsService);
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(skipAdsCondition);
        _adsService = adsService;
        _type = type;
        _place = place;
        _skipAdsCondition = skipAdsCondition;
        _callback = callback;
    }

    /// <summary>Shows the advert (or skips it, counted as shown); <paramref name="onShowed"/> hears every outcome.</summary>
    public void Execute(Action<bool>? onShowed)
    {
        Action<bool>? combined = onShowed + _callback;
        if (_skipAdsCondition())
        {
            combined?.Invoke(true);
            return;
        }
        _adsService.ShowAd(_type, _place, info => combined?.Invoke(info.Success));
    }
}
