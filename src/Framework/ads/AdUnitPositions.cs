using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Ads;

/// <summary>
/// Where each format's unit sits in <see cref="IAdsService.AdUnits"/>: at the value of its <see cref="AdType"/>
/// (interstitial 0, rewarded 1, banner 2). Code that takes a unit by format goes through here, not a bare index.
/// </summary>
public static class AdUnitPositions
{
    /// <summary>How many units the list always holds.</summary>
    public const int Count = 3;

    /// <summary>The unit of <paramref name="type"/>; null when the service was built without one.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="type"/> is not one of the three formats.</exception>
    public static IAdUnit? Unit(this IAdsService service, AdType type)
    {
        ArgumentNullException.ThrowIfNull(service);
        int position = (int)type;
        if (position is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Not an advert format with a unit.");
        }
        return service.AdUnits[position];
    }

    /// <summary>Checks that <paramref name="service"/> holds a place for every format, so <see cref="Unit"/> never runs off the list.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null.</exception>
    /// <exception cref="ArgumentException">The list is shorter than <see cref="Count"/>.</exception>
    public static void RequireAll(IAdsService service, string paramName)
    {
        ArgumentNullException.ThrowIfNull(service, paramName);
        if (service.AdUnits.Count < Count)
        {
            throw new ArgumentException("The ads service must hold the interstitial, rewarded and banner units.", paramName);
        }
    }
}
