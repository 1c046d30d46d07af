/// <summary>Holder of the storage form used by <see cref="SerializableDictionary{TKey, TValue, TValueStorage}"/>.</summary>
public static class SerializableDictionary
{
    /// <summary>Wraps one stored value; derive a concrete class per value type.</summary>
    public class Storage<T>
    {
        public T? data;
    }
}
