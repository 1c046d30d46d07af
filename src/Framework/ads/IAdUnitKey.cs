/*
 * Identifies an ad unit; AdUnitListExtensions looks units up by StringValue.
 */
namespace PebblewickGames.Ads;

public interface IAdUnitKey
{
    string? StringValue { get; }

    bool Validate();
}
