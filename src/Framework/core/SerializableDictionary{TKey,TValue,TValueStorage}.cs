using System.Runtime.Serialization;
using System.Text.Json.Serialization;

/// <summary>A serializable dictionary whose values are stored inside holder objects, a new one per save.</summary>
[JsonConverter(typeof(SerializableDictionaryConverter))]
public class SerializableDictionary<TKey, TValue, TValueStorage> : SerializableDictionaryBase<TKey, TValue, TValueStorage>
    where TKey : notnull
    where TValueStorage : SerializableDictionary.Storage<TValue>, new()
{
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

    // A holder written as null reads back as the default value.
    protected override TValue GetValue(TValueStorage[] storage, int i) => storage[i] is { } holder ? holder.data! : default!;

    protected override void SetValue(TValueStorage[] storage, int i, TValue value) => storage[i] = new TValueStorage { data = value };
}
