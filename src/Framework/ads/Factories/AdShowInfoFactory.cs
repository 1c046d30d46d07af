/*
 * Remembers the key and place of one show request, so its later outcome needs only the success
 * flag.
 */
namespace PebblewickGames.Ads.Factories;

public sealed class AdShowInfoFactory
{
    private readonly IAdUnitKey? _key;
    private readonly IAdUnitPlace? _from;

    public AdShowInfoFactory(IAdUnitKey? key, IAdUnitPlace? from)
    {
        _key = key;
        _from = from;
    }

    public AdShowInfo Create(bool success) => new(_key, success, _from);
}
