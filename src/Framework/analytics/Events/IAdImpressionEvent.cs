/*
 * Receives paid impressions; being contravariant, a receiver of a base type also accepts derived
 * data.
 */
namespace PebblewickGames.Environment.Events;

public interface IAdImpressionEvent<in T>
{
    void AdRevenuePaidEvent(T data);
}
