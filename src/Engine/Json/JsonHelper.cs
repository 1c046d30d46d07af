using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Swarmline.Engine.Json;

/// <summary>
/// Reads outside JSON into typed objects without throwing: public fields and properties, per-member
/// key names from <c>[JsonPropertyName]</c>, numbers strictly (no overflow to infinity, no numbers in
/// quotes), objects implementing <see cref="ISerializationCallbackReceiver"/> notified.
/// Keys match exactly first, then ignoring case: when an object holds both "enabled" and "Enabled"
/// for a member named "enabled", the exact key wins wherever it stands (the serialiser's own
/// case-insensitive mode lets the later key win and rejects types whose members differ only by case,
/// so the matching is done here). Errors name what was wrong and where (line, byte, path).
/// </summary>
public static class JsonHelper
{
    /// <summary>Deepest nesting accepted; deeper text is an error, not a stack overflow.</summary>
    internal const int MaxDepth = 64;

    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };
    private static readonly ConcurrentDictionary<Type, KeyMap> KeyMaps = new();

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/> with exact-then-case-insensitive keys.</summary>
    public static bool TryDeserialize<T>(string? text, [MaybeNullWhen(false)] out T value, [NotNullWhen(false)] out string? error)
    {
        // With the default options empty text and null are errors, so success always carries a value.
        bool ok = TryDeserialize(text, JsonReadOptions.Default, out T? read, out error);
        value = read!;
        return ok;
    }

    /// <summary>
    /// Reads <paramref name="text"/> as a <typeparamref name="T"/>; false with a clear message on any bad
    /// input. The value is the type's default on failure, and on success when the options allow it.
    /// </summary>
    public static bool TryDeserialize<T>(string? text, JsonReadOptions options, out T? value, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(options);
        value = default;
        string typeName = typeof(T).Name;
        if (string.IsNullOrWhiteSpace(text))
        {
            return Default(options.EmptyAsDefault, $"Cannot read {typeName} from JSON: the text is empty.", ref value, out error);
        }

        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        byte[] input = utf8;
        bool positionsAreOriginal = true;
        try
        {
            using (var document = JsonDocument.Parse(utf8, DocumentOptions))
            {
                JsonElement root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Null)
                {
                    return Default(options.NullAsDefault, $"Cannot read {typeName} from JSON: the text is null.", ref value, out error);
                }
                if (options.KeyMatching == JsonKeyMatching.ExactThenCaseInsensitive)
                {
                    JsonTypeInfo info = Compact.GetTypeInfo(typeof(T));
                    if (NeedsRenaming(root, info))
                    {
                        input = Rename(root, info);
                        positionsAreOriginal = false;
                    }
                }
            }
        }
        catch (JsonException e)
        {
            error = $"Cannot read {typeName} from JSON: {Describe(e, positionsKnown: true)}";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate parses; it fails only here, when a name is decoded to match it.
            error = $"Cannot read {typeName} from JSON: a name cannot be decoded ({e.Message})";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(input, Compact);
            if (value is null && !options.NullAsDefault)
            {
                error = $"Cannot read {typeName} from JSON: the value is null.";
                return false;
            }
            NotifyTopLevel(value, after: true);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = $"Cannot read {typeName} from JSON: {Describe(e, positionsAreOriginal)}";
        }
        catch (NotSupportedException e)
        {
            error = $"Cannot read {typeName} from JSON: the type is not supported ({e.Message})";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A constructor or an after-read callback of the target type failed on this input.
            error = $"Cannot read {typeName} from JSON: {e.GetType().Name}: {e.Message}";
        }
        value = default;
        return false;
    }

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonFormatException">The text is empty, null or not a valid <typeparamref name="T"/>.</exception>
    public static T Deserialize<T>(string? text)
    {
        if (!TryDeserialize(text, out T? value, out string? error))
        {
            throw new JsonFormatException(error);
        }
        return value!;
    }

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/> with the given options.</summary>
    /// <exception cref="JsonFormatException">The text is not a valid <typeparamref name="T"/> (or empty or null, unless allowed).</exception>
    public static T? Deserialize<T>(string? text, JsonReadOptions options) =>
        TryDeserialize(text, options, out T? value, out string? error) ? value : throw new JsonFormatException(error);

    /// <summary>Writes <paramref name="value"/> as JSON, after its <see cref="ISerializationCallbackReceiver.OnBeforeSerialize"/>.</summary>
    /// <exception cref="JsonException">A float is not finite, or the object graph has a cycle.</exception>
    /// <exception cref="NotSupportedException">The type cannot be written as JSON.</exception>
    public static string Serialize<T>(T value, bool indented = false)
    {
        NotifyTopLevel(value, after: false);
        return JsonSerializer.Serialize(value, indented ? Indented : Compact);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(AddCallbacks);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            MaxDepth = MaxDepth,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new FiniteSingleConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.MakeReadOnly();
        return options;
    }

    private static void AddCallbacks(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(ISerializationCallbackReceiver).IsAssignableFrom(info.Type))
        {
            return;
        }
        Action<object>? serializing = info.OnSerializing;
        Action<object>? deserialized = info.OnDeserialized;
        info.OnSerializing = o =>
        {
            serializing?.Invoke(o);
            ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
        };
        info.OnDeserialized = o =>
        {
            deserialized?.Invoke(o);
            ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        };
    }

    // Object kinds are notified by the serialiser itself; other kinds (collections) only at the top.
    private static void NotifyTopLevel<T>(T value, bool after)
    {
        if (value is not ISerializationCallbackReceiver receiver
            || Compact.GetTypeInfo(value.GetType()).Kind == JsonTypeInfoKind.Object)
        {
            return;
        }
        if (after)
        {
            receiver.OnAfterDeserialize();
        }
        else
        {
            receiver.OnBeforeSerialize();
        }
    }

    private static bool Default<T>(bool allowed, string message, ref T? value, [NotNullWhen(false)] out string? error)
    {
        value = default;
        error = allowed ? null : message;
        return allowed;
    }

    private static string Describe(JsonException e, bool positionsKnown)
    {
        string message = e.Message;
        foreach (string marker in new[] { " Path: ", " LineNumber: " })
        {
            int cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0)
            {
                message = message[..cut];
            }
        }
        var where = new StringBuilder();
        if (positionsKnown && e.LineNumber is long line)
        {
            where.Append(CultureInfo.InvariantCulture, $"line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}");
        }
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$")
        {
            where.Append(where.Length > 0 ? ", " : "").Append("at ").Append(e.Path);
        }
        return where.Length > 0 ? $"{message.TrimEnd()} ({where})" : message.TrimEnd();
    }

    private static JsonTypeInfo? InfoOf(Type type)
    {
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            return Compact.GetTypeInfo(target);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // The serialiser reports the same problem, with its path, when it reads the value.
            return null;
        }
    }

    private static KeyMap MapOf(JsonTypeInfo info) => KeyMaps.GetOrAdd(info.Type, _ => new KeyMap(info));

    private static bool NeedsRenaming(JsonElement element, JsonTypeInfo? info)
    {
        if (info is null)
        {
            return false;
        }
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when element.ValueKind == JsonValueKind.Object:
                KeyMap map = MapOf(info);
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    if (map.Exact.TryGetValue(property.Name, out JsonPropertyInfo? member))
                    {
                        if (NeedsRenaming(property.Value, InfoOf(member.PropertyType)))
                        {
                            return true;
                        }
                    }
                    else if (map.Insensitive.ContainsKey(property.Name))
                    {
                        return true;
                    }
                }
                return false;
            case JsonTypeInfoKind.Enumerable when element.ValueKind == JsonValueKind.Array:
                JsonTypeInfo? item = info.ElementType is null ? null : InfoOf(info.ElementType);
                foreach (JsonElement e in element.EnumerateArray())
                {
                    if (NeedsRenaming(e, item))
                    {
                        return true;
                    }
                }
                return false;
            case JsonTypeInfoKind.Dictionary when element.ValueKind == JsonValueKind.Object:
                JsonTypeInfo? entry = info.ElementType is null ? null : InfoOf(info.ElementType);
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    if (NeedsRenaming(property.Value, entry))
                    {
                        return true;
                    }
                }
                return false;
            default:
                return false;
        }
    }

    private static byte[] Rename(JsonElement root, JsonTypeInfo info)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { MaxDepth = MaxDepth + 1, SkipValidation = false }))
        {
            WriteRenamed(writer, root, info);
        }
        return buffer.ToArray();
    }

    /// <summary>Copies the element, giving each case-insensitive key the member's exact name unless an exact key is present.</summary>
    private static void WriteRenamed(Utf8JsonWriter writer, JsonElement element, JsonTypeInfo? info)
    {
        switch (info?.Kind)
        {
            case JsonTypeInfoKind.Object when element.ValueKind == JsonValueKind.Object:
                KeyMap map = MapOf(info);
                // The last case-insensitive key of a member without an exact key is the one used.
                var chosen = new Dictionary<JsonPropertyInfo, string>();
                var hasExact = new HashSet<JsonPropertyInfo>();
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    if (map.Exact.TryGetValue(property.Name, out JsonPropertyInfo? exact))
                    {
                        hasExact.Add(exact);
                    }
                    else if (map.Insensitive.TryGetValue(property.Name, out JsonPropertyInfo? loose))
                    {
                        chosen[loose] = property.Name;
                    }
                }
                writer.WriteStartObject();
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    if (map.Exact.TryGetValue(property.Name, out JsonPropertyInfo? exact))
                    {
                        writer.WritePropertyName(property.Name);
                        WriteRenamed(writer, property.Value, InfoOf(exact.PropertyType));
                    }
                    else if (map.Insensitive.TryGetValue(property.Name, out JsonPropertyInfo? loose))
                    {
                        if (!hasExact.Contains(loose) && chosen[loose] == property.Name)
                        {
                            writer.WritePropertyName(loose.Name);
                            WriteRenamed(writer, property.Value, InfoOf(loose.PropertyType));
                        }
                    }
                    else
                    {
                        // Unknown keys stay as they are: ignored, or kept by an extension-data member.
                        property.WriteTo(writer);
                    }
                }
                writer.WriteEndObject();
                break;
            case JsonTypeInfoKind.Enumerable when element.ValueKind == JsonValueKind.Array:
                JsonTypeInfo? item = info.ElementType is null ? null : InfoOf(info.ElementType);
                writer.WriteStartArray();
                foreach (JsonElement e in element.EnumerateArray())
                {
                    WriteRenamed(writer, e, item);
                }
                writer.WriteEndArray();
                break;
            case JsonTypeInfoKind.Dictionary when element.ValueKind == JsonValueKind.Object:
                JsonTypeInfo? entry = info.ElementType is null ? null : InfoOf(info.ElementType);
                writer.WriteStartObject();
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    writer.WritePropertyName(property.Name);
                    WriteRenamed(writer, property.Value, entry);
                }
                writer.WriteEndObject();
                break;
            default:
                element.WriteTo(writer);
                break;
        }
    }

    /// <summary>A type's JSON member names, exact and ignoring case (the first declared wins a case tie).</summary>
    private sealed class KeyMap
    {
        public KeyMap(JsonTypeInfo info)
        {
            foreach (JsonPropertyInfo property in info.Properties)
            {
                Exact.TryAdd(property.Name, property);
                Insensitive.TryAdd(property.Name, property);
            }
        }

        public Dictionary<string, JsonPropertyInfo> Exact { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, JsonPropertyInfo> Insensitive { get; } = new(StringComparer.OrdinalIgnoreCase);
    }
}
