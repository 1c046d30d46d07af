/*
 * Turns a dictionary of typed values into the bytes of an indented JSON file and back, working
 * wholly in memory. Serialize sorts the keys once and has WriteSection walk that list once per
 * value kind. TryParse checks the raw bytes and the JSON syntax, then hands the root to TryRead,
 * which checks the header and passes each known section to TryReadSection. Bad content comes back
 * as false with a readable reason rather than as an exception, and the filled dictionary counts
 * only when the result is true.
 */
using System.Text.Json;
using System.Text.Unicode;

namespace Swarmline.Engine.Storage;

/// <summary>
/// The store's file format: a human-readable JSON object with a format name, a version and one
/// section per value type, keys sorted so that two saves of the same values are byte-identical.
/// </summary>
internal static class StoreFile
{
    /// <summary>
    /// Written by Serialize and compared exactly by TryRead, so changing it makes existing files
    /// unreadable.
    /// </summary>
    public const string FormatName = "swarmline-store";
    /// <summary>
    /// TryRead accepts this number alone, neither older nor newer, so raising it rejects files
    /// already saved unless reading learns the old layout too.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// The section names are used by both the writer and the reader's switch. A renamed section
    /// would be skipped as unknown in old files, silently losing its values.
    /// </summary>
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    public static byte[] Serialize(IReadOnlyDictionary<string, StoredValue> values)
    {
        var keys = new List<string>(values.Keys);
        // Ordinal order does not depend on the machine's culture: "B" sorts before "a" everywhere.
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending JSON into the buffer. The
        // final newline must come after that, or it would land ahead of text still held by the
        // writer.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", Version);
            WriteSection(writer, IntsSection, StoredValueKind.Int, keys, values);
            WriteSection(writer, FloatsSection, StoredValueKind.Float, keys, values);
            WriteSection(writer, StringsSection, StoredValueKind.String, keys, values);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a whole file; false with a reason when anything in it is not what this format writes.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, StoredValue> into, out string error)
    {
        into.Clear();
        // A text editor may add a byte order mark, three bytes in UTF-8, which the JSON parser
        // would reject. A file holding nothing else then counts as empty.
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }
        if (bytes.IsEmpty)
        {
            error = "the file is empty";
            return false;
        }
        // Checked up front because parsing leaves the contents of strings undecoded, so bad bytes
        // could otherwise surface only when a key or text is read.
        if (!Utf8.IsValid(bytes))
        {
            error = "the file is not valid UTF-8 text";
            return false;
        }
        try
        {
            // A valid file nests just two objects deep; anything beyond 8 levels raises
            // JsonException and is reported as invalid JSON.
            using var document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            return TryRead(document.RootElement, into, out error);
        }
        catch (JsonException e)
        {
            into.Clear();
            error = $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Escapes that decode to broken UTF-16 surface only when a string is read.
            into.Clear();
            error = $"a text in it cannot be decoded ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Checks the format name and version before any section, so a foreign or newer file is refused
    /// with that reason and not with a complaint about its contents.
    /// </summary>
    private static bool TryRead(JsonElement root, Dictionary<string, StoredValue> into, out string error)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"the top level is {Describe(root.ValueKind)}, not an object";
            return false;
        }
        if (!root.TryGetProperty("format", out JsonElement format)
            || format.ValueKind != JsonValueKind.String
            || format.GetString() != FormatName)
        {
            error = $"\"format\" is not \"{FormatName}\"";
            return false;
        }
        // The number must be written as a plain integer: 1 passes, while 1.0 or "1" does not.
        if (!root.TryGetProperty("version", out JsonElement version)
            || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int versionNumber))
        {
            error = "\"version\" is missing or not an integer";
            return false;
        }
        if (versionNumber != Version)
        {
            error = $"format version {versionNumber} is not supported (this build reads version {Version})";
            return false;
        }
        var seenTopLevel = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty section in root.EnumerateObject())
        {
            // The property lookups above accept a repeated name without complaint, so duplicates
            // are caught here, "format" and "version" included.
            if (!seenTopLevel.Add(section.Name))
            {
                error = $"\"{section.Name}\" appears twice";
                return false;
            }
            StoredValueKind kind;
            switch (section.Name)
            {
                case IntsSection:
                    kind = StoredValueKind.Int;
                    break;
                case FloatsSection:
                    kind = StoredValueKind.Float;
                    break;
                case StringsSection:
                    kind = StoredValueKind.String;
                    break;
                default:
                    // Skips "format" and "version", already checked, and any unknown name. A
                    // section that is absent is no error either; it just adds no values.
                    continue;
            }
            if (!TryReadSection(section, kind, into, out error))
            {
                return false;
            }
        }
        error = "";
        return true;
    }

    private static bool TryReadSection(JsonProperty section, StoredValueKind kind, Dictionary<string, StoredValue> into, out string error)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            error = $"\"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object";
            return false;
        }
        foreach (JsonProperty entry in section.Value.EnumerateObject())
        {
            string key = entry.Name;
            JsonElement v = entry.Value;
            StoredValue value;
            switch (kind)
            {
                case StoredValueKind.Int:
                    // Fractions and out-of-range numbers fail here, for example 2147483648, one
                    // above the largest int.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                    {
                        error = $"\"{section.Name}\".\"{key}\" is not a 32-bit integer ({Excerpt(v)})";
                        return false;
                    }
                    value = StoredValue.Of(i);
                    break;
                case StoredValueKind.Float:
                    // Read as a double first so that the range can be tested before narrowing:
                    // 1e39 is a finite double but would become infinity as a float.
                    if (v.ValueKind != JsonValueKind.Number
                        || !v.TryGetDouble(out double d)
                        || !double.IsFinite(d)
                        || Math.Abs(d) > float.MaxValue)
                    {
                        error = $"\"{section.Name}\".\"{key}\" is not a finite 32-bit number ({Excerpt(v)})";
                        return false;
                    }
                    value = StoredValue.Of((float)d);
                    break;
                default:
                    if (v.ValueKind != JsonValueKind.String)
                    {
                        error = $"\"{section.Name}\".\"{key}\" is not a text ({Excerpt(v)})";
                        return false;
                    }
                    value = StoredValue.Of(v.GetString()!);
                    break;
            }
            // The sections fill one dictionary, so a key may occur once in the whole file: "a"
            // under both ints and strings is refused, as is "a" twice in one section.
            if (!into.TryAdd(key, value))
            {
                error = $"the key \"{key}\" appears more than once";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Writes the entries of one kind, in the order of sortedKeys, and passes over the rest. Each
    /// key must exist in values, or the lookup throws. With no match the section is still written,
    /// as an empty object.
    /// </summary>
    private static void WriteSection(
        Utf8JsonWriter writer,
        string name,
        StoredValueKind kind,
        List<string> sortedKeys,
        IReadOnlyDictionary<string, StoredValue> values)
    {
        writer.WriteStartObject(name);
        foreach (string key in sortedKeys)
        {
            StoredValue value = values[key];
            if (value.Kind != kind)
            {
                continue;
            }
            switch (kind)
            {
                case StoredValueKind.Int:
                    writer.WriteNumber(key, value.Int);
                    break;
                case StoredValueKind.Float:
                    // The JSON writer throws on NaN and infinity, so float values must be finite
                    // before they get here.
                    writer.WriteNumber(key, value.Float);
                    break;
                default:
                    writer.WriteString(key, value.String);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Both callers have already ruled out an object, so the last arm is only a fallback.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    /// <summary>
    /// Keeps error messages short: 41 characters of raw JSON become the first 40 plus "...". A text
    /// keeps its quotes and escapes.
    /// </summary>
    private static string Excerpt(JsonElement value)
    {
        string raw = value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }
}
