/*
 * Names the advert formats; the values match the indexes of AdsService.AdUnits.
 */
namespace PebblewickGames.Environment.Ads;

public enum AdType
{
    Inter = 0,
    Rewarded = 1,
    Banner = 2,
}
