namespace PebblewickGames.Ads.Collections.Extensions;

public static class AdUnitListExtensions
{
    /// <summary>The first unit whose key string equals <paramref name="key"/> (ordinal); null when none does.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="list"/> is null.</exception>
    public static IAdUnit? FindByKey(this IReadOnlyList<IAdUnit?> list, string? key)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count; i++)
        {
            IAdUnit? unit = list[i];
            string? value = unit?.Key?.StringValue;
            if (value is not null && string.Equals(value, key, StringComparison.Ordinal))
            {
                return unit;
            }
        }
        return null;
    }

    /// <summary>True when every unit present has a key with a non-empty string; null entries are ignored.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="list"/> is null.</exception>
    public static bool Validate(this IReadOnlyList<IAdUnit?> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count; i++)
        {
            IAdUnit? unit = list[i];
            if (unit is not null && string.IsNullOrEmpty(unit.Key?.StringValue))
            {
                return false;
            }
        }
        return true;
    }
}
