namespace PebblewickGames.Ads;

/// <summary>The outcome of a show, given to show callbacks.</summary>
public readonly struct AdShowInfo
{
    public readonly IAdUnitKey? Key;
    public readonly IAdUnitPlace? From;
    public readonly bool Success;

    public AdShowInfo(IAdUnitKey? key, bool success, IAdUnitPlace? from)
    {
        Key = key;
        From = from;
        Success = success;
    }
}
