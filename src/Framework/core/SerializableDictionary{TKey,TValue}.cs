/*
 * Serves values that need no holder object: the value type doubles as the storage type, so the
 * base class moves each value between the dictionary and m_values unchanged.
 */
using System.Runtime.Serialization;
using System.Text.Json.Serialization;

/// <summary>A serializable dictionary whose values are stored as they are.</summary>
[JsonConverter(typeof(SerializableDictionaryConverter))]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    /// <summary>
    /// SerializableDictionaryConverter refuses a type without a public parameterless constructor,
    /// so removing this one would break JSON reading and writing.
    /// </summary>
    public SerializableDictionary()
    {
    }

    /// <exception cref="ArgumentNullException"><paramref name="dict"/> is null.</exception>
    public SerializableDictionary(IDictionary<TKey, TValue> dict)
        : base(dict)
    {
    }

    [Obsolete("Runtime serialisation of dictionaries is obsolete; kept for types that still use it.")]
    protected SerializableDictionary(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];

    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;
}
