namespace PebblewickGames.Ads;

/// <summary>One advert format: loads, says whether an advert is ready, shows it and reports outcomes.</summary>
public interface IAdUnit
{
    void Show(IAdUnitPlace from, Action<AdShowInfo>? callback);

    void Load();

    bool IsReady();

    IAdUnitKey? Key { get; }

    IAdUnitPlace? UnitPlace { get; set; }

    IAdUnitEvents Events { get; }

    event Action? Loaded;

    event Action<IAdInfo?>? OnAdRevenuePaid;
}
