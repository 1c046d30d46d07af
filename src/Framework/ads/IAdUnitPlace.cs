namespace PebblewickGames.Ads;

/// <summary>The place in the game from which an advert is asked for.</summary>
public interface IAdUnitPlace
{
    string? StringValue { get; }
}
