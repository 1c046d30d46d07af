/*
 * Holds the name of a place adverts are shown from, as text that stays changeable after
 * construction.
 */
namespace PebblewickGames.Ads;

public class AdUnitPlace : IAdUnitPlace
{
    public const string DefaultPlace = "MainView";

    public string? StringValue;

    /// <summary>
    /// An explicit null is stored as null; leaving the argument out gives the default.
    /// </summary>
    public AdUnitPlace(string? place = DefaultPlace) => StringValue = place;

    /// <exception cref="ArgumentNullException"><paramref name="place"/> is null.</exception>
    public AdUnitPlace(IAdUnitPlace place)
    {
        ArgumentNullException.ThrowIfNull(place);
        StringValue = place.StringValue;
    }

    public AdUnitPlace()
        : this(DefaultPlace)
    {
    }

    string? IAdUnitPlace.StringValue => StringValue;
}
