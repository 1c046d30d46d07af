/// <summary>The search the queue and the stack share.</summary>
internal static class ListOrder
{
    /// <summary>The first element from index 0 that the predicate accepts, else element 0; the predicate sees every element.</summary>
    public static T FirstMatchOrFirst<T>(List<T> list, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        bool found = false;
        T match = default!;
        for (int i = 0; i < list.Count; i++)
        {
            if (predicate(list[i]) && !found)
            {
                found = true;
                match = list[i];
            }
        }
        return found ? match : list[0];
    }
}
