namespace PebblewickGames.Ads;

/// <summary>The event source of one advert format; the first argument of each event is an ad unit identifier (may be null).</summary>
public interface IAdUnitEvents
{
    event Action<string?, IAdInfo?>? OnAdRevenuePaid;

    event Action<string?, IAdInfo?>? OnAdLoaded;

    event Action<string?, IAdErrorInfo?>? OnAdLoadFailed;

    /// <summary>The back-end reports the advert as shown.</summary>
    event Action<string?, IAdInfo?>? OnAdFinished;

    event Action<string?, IAdInfo?>? OnAdClicked;

    /// <summary>The advert has been closed.</summary>
    event Action<string?, IAdInfo?>? OnAdHidden;

    event Action<string?, IAdErrorInfo?, IAdInfo?>? OnAdDisplayFailed;
}
