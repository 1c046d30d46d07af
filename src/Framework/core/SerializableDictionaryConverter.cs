using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Writes a serializable dictionary as its two arrays, <c>{"m_keys": [...], "m_values": [...]}</c>,
/// instead of the plain map the serialiser would make of a dictionary type (which drops the arrays).
/// The dictionary's own notifications run around each write and read, so nested dictionaries are
/// flattened and rebuilt too. The serialiser does not inherit converter attributes: a class derived
/// from one of the two dictionary forms carries <c>[JsonConverter(typeof(SerializableDictionaryConverter))]</c> itself.
/// </summary>
public sealed class SerializableDictionaryConverter : JsonConverterFactory
{
    private const string KeysName = "m_keys";
    private const string ValuesName = "m_values";

    public override bool CanConvert(Type typeToConvert) => FindBase(typeToConvert) is not null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        Type dictionaryBase = FindBase(typeToConvert)
            ?? throw new NotSupportedException($"{typeToConvert.Name} is not a serializable dictionary.");
        if (typeToConvert.IsAbstract || typeToConvert.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new NotSupportedException($"{typeToConvert.Name} needs a public parameterless constructor to be read from JSON.");
        }
        Type[] args = dictionaryBase.GetGenericArguments();
        Type converter = typeof(Converter<,,,>).MakeGenericType(typeToConvert, args[0], args[1], args[2]);
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }

    private static Type? FindBase(Type? type)
    {
        for (; type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SerializableDictionaryBase<,,>))
            {
                return type;
            }
        }
        return null;
    }

    private sealed class Converter<TDictionary, TKey, TValue, TValueStorage> : JsonConverter<TDictionary>
        where TDictionary : SerializableDictionaryBase<TKey, TValue, TValueStorage>, new()
        where TKey : notnull
    {
        public override TDictionary Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"A {typeToConvert.Name} is stored as an object with \"{KeysName}\" and \"{ValuesName}\".");
            }
            var dictionary = new TDictionary();
            bool exactKeys = false;
            bool exactValues = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                reader.Read();
                // Exact names win wherever they stand; other spellings only fill in for a missing one.
                if (name == KeysName || (!exactKeys && name.Equals(KeysName, StringComparison.OrdinalIgnoreCase)))
                {
                    exactKeys |= name == KeysName;
                    dictionary.StoredKeys = JsonSerializer.Deserialize<TKey[]>(ref reader, options);
                }
                else if (name == ValuesName || (!exactValues && name.Equals(ValuesName, StringComparison.OrdinalIgnoreCase)))
                {
                    exactValues |= name == ValuesName;
                    dictionary.StoredValues = JsonSerializer.Deserialize<TValueStorage[]>(ref reader, options);
                }
                else
                {
                    reader.Skip();
                }
            }
            dictionary.OnAfterDeserialize();
            return dictionary;
        }

        public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
        {
            value.OnBeforeSerialize();
            writer.WriteStartObject();
            writer.WritePropertyName(KeysName);
            JsonSerializer.Serialize(writer, value.StoredKeys, options);
            writer.WritePropertyName(ValuesName);
            JsonSerializer.Serialize(writer, value.StoredValues, options);
            writer.WriteEndObject();
        }
    }
}
