using System.Runtime.Serialization;
using System.Text.Json.Serialization;
using Swarmline.Engine.Json;

/// <summary>
/// A dictionary that is stored as two parallel arrays: flattened into them before it is written and
/// rebuilt from them after it is read. Arrays of different lengths are not trusted and leave the
/// dictionary as it was.
/// </summary>
[JsonConverter(typeof(SerializableDictionaryConverter))]
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : Dictionary<TKey, TValue>, ISerializationCallbackReceiver
    where TKey : notnull
{
    /// <summary>Keys in enumeration order, filled before writing and cleared after reading.</summary>
    protected TKey[]? m_keys;

    /// <summary>The values at the same positions, in their storage form.</summary>
    protected TValueStorage[]? m_values;

    protected SerializableDictionaryBase()
    {
    }

    /// <exception cref="ArgumentNullException"><paramref name="dict"/> is null.</exception>
    protected SerializableDictionaryBase(IDictionary<TKey, TValue> dict)
        : base(dict?.Count ?? throw new ArgumentNullException(nameof(dict)))
    {
        foreach (KeyValuePair<TKey, TValue> pair in dict)
        {
            this[pair.Key] = pair.Value;
        }
    }

    [Obsolete("Runtime serialisation of dictionaries is obsolete; kept for types that still use it.")]
    protected SerializableDictionaryBase(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    /// <summary>Empties this dictionary, then copies every pair of <paramref name="dict"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="dict"/> is null.</exception>
    public void CopyFrom(IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        Clear();
        foreach (KeyValuePair<TKey, TValue> pair in dict)
        {
            this[pair.Key] = pair.Value;
        }
    }

    public void OnBeforeSerialize()
    {
        int n = Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        int i = 0;
        foreach (KeyValuePair<TKey, TValue> pair in this)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    public void OnAfterDeserialize()
    {
        // A null key cannot be rebuilt; like arrays of different lengths it leaves everything as it was.
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length || HasNullKey(m_keys))
        {
            return;
        }
        Clear();
        for (int i = 0; i < m_keys.Length; i++)
        {
            this[m_keys[i]] = GetValue(m_values, i);
        }
        m_keys = null;
        m_values = null;
    }

    private static bool HasNullKey(TKey[] keys)
    {
        foreach (TKey key in keys)
        {
            if (key is null)
            {
                return true;
            }
        }
        return false;
    }

    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    // The converter reads and writes the two arrays; they stay protected for everything else.
    internal TKey[]? StoredKeys
    {
        get => m_keys;
        set => m_keys = value;
    }

    internal TValueStorage[]? StoredValues
    {
        get => m_values;
        set => m_values = value;
    }
}
