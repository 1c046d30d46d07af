/*
 * Receives purchases; being contravariant, a receiver of a base type also accepts derived data.
 */
namespace PebblewickGames.Environment.Events;

public interface IEcommerceEvent<in T>
{
    void EcommercePurchase(T data);
}
