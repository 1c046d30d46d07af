/*
 * Describes why an advert failed to load or display; the texts may be null.
 */
namespace PebblewickGames.Ads;

public interface IAdErrorInfo
{
    string? Message { get; }

    int MediatedNetworkErrorCode { get; }

    string? MediatedNetworkErrorMessage { get; }
}
