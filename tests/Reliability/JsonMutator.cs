/*
 * Turns a valid JSON document into a broken or surprising one, picked by a seeded random source.
 * Mutate draws a kind and either edits the bytes directly or parses the document, lists its
 * replaceable slots with Collect and edits one of them. Text that the object model cannot hold is
 * spliced in after serializing, through a placeholder string. The random source and LastKind are
 * shared between calls, so a result depends on the seed and on the calls made before it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Seeded mutations of a valid JSON document: truncation, wrong value types, huge numbers, NaN,
/// deep nesting, invalid UTF-8, escaped lone surrogates in values and names, dropped and duplicated keys, flipped bytes.
/// </summary>
internal sealed class JsonMutator
{
    /// <summary>
    /// Has no character that the serializer escapes, so its quoted form can be found in the output.
    /// Text.Replace swaps each occurrence, so a seed document must not contain it.
    /// </summary>
    private const string Placeholder = "@@fuzz-placeholder@@";

    /// <summary>
    /// Each entry is valid JSON by itself, so the document still parses and only the type or value
    /// is unexpected.
    /// </summary>
    private static readonly string[] WrongValues =
    [
        "null", "true", "false", "0", "-1", "\"\"", "\"text\"", "[]", "{}", "[1,2,3]", "{\"a\":1}", "\"NaN\"", "\"1e400\"",
    ];

    /// <summary>
    /// Some are valid JSON numbers outside a type's range, such as 2147483648, one above
    /// int.MaxValue; others, such as NaN, 01 and +1, are not JSON at all.
    /// </summary>
    private static readonly string[] ExtremeNumbers =
    [
        "1e400", "-1e400", "NaN", "Infinity", "-Infinity", "99999999999999999999999999", "-99999999999999999999999999",
        "2147483648", "-2147483649", "1.7976931348623157e308", "4.9e-324", "-0", "0.0000000000000000000001", "1e", "01", "0x10", "+1",
    ];

    private static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xC3, 0x28], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80], [0x00],
    ];

    // Escaped lone surrogates parse as JSON text; only reading the string fails, so they reach past the parser.
    private static readonly string[] LoneSurrogates = ["\\ud800", "\\udc00", "\\udbff", "a\\udfffb", "\\udc00\\ud800"];

    /// <summary>
    /// Adding or reordering draws changes the documents that a given seed produces.
    /// </summary>
    private readonly Random _random;

    public JsonMutator(int seed) => _random = new Random(seed);

    /// <summary>The name of the last mutation, for failure messages.</summary>
    public string LastKind { get; private set; } = "";

    /// <summary>
    /// Never writes to the seed, but may return that same array when there is no key to drop or
    /// duplicate. The kinds that edit nodes or keys parse the seed first and throw if it is not
    /// valid JSON.
    /// </summary>
    public byte[] Mutate(byte[] seed)
    {
        // Draws 0 to 10; 8 has no case of its own and reaches the default. A new case above 10
        // needs a higher bound here.
        int kind = _random.Next(11);
        switch (kind)
        {
            case 0:
                LastKind = "truncated";
                // The upper bound is exclusive, so at least one byte is cut: a 10-byte seed keeps
                // 0 to 9.
                return seed[.._random.Next(seed.Length)];
            case 1:
                LastKind = "wrong type";
                return ReplaceNode(seed, WrongValues[_random.Next(WrongValues.Length)]);
            case 2:
                LastKind = "extreme number";
                return ReplaceNode(seed, ExtremeNumbers[_random.Next(ExtremeNumbers.Length)]);
            case 3:
                LastKind = "deep nesting";
                // Half the draws give 2 to 79 levels, on both sides of System.Text.Json's default
                // depth limit of 64; the rest give 500 to 19,999.
                int depth = _random.Next(2) == 0 ? _random.Next(2, 80) : _random.Next(500, 20000);
                return ReplaceNode(seed, _random.Next(2) == 0
                    ? new string('[', depth) + "1" + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth));
            case 4:
                LastKind = "invalid UTF-8";
                return Insert(seed, _random.Next(seed.Length + 1), BadUtf8[_random.Next(BadUtf8.Length)]);
            case 5:
                LastKind = "key dropped";
                return DropOrDuplicateKey(seed, duplicate: false);
            case 6:
                LastKind = "key duplicated";
                return DropOrDuplicateKey(seed, duplicate: true);
            case 7:
                LastKind = "bytes flipped";
                byte[] copy = (byte[])seed.Clone();
                // Writes one to five bytes. Positions may repeat and a new byte may equal the old
                // one, so the copy can end up unchanged.
                for (int i = _random.Next(1, 6); i > 0 && copy.Length > 0; i--)
                {
                    copy[_random.Next(copy.Length)] = (byte)_random.Next(256);
                }
                return copy;
            case 9:
                LastKind = "escaped lone surrogate in a value";
                return ReplaceNode(seed, "\"" + LoneSurrogates[_random.Next(LoneSurrogates.Length)] + "\"");
            case 10:
                LastKind = "escaped lone surrogate in a name";
                return RenameKey(seed, LoneSurrogates[_random.Next(LoneSurrogates.Length)]);
            default:
                LastKind = "whole document replaced";
                string[] whole = ["", " ", "null", "[]", "{}", "\"text\"", "42", "{", "}", "[", "\uFEFF{}", "{\"\":null}", "{} {}", "/* c */ {}"];
                return Encoding.UTF8.GetBytes(whole[_random.Next(whole.Length)]);
        }
    }

    private static byte[] Insert(byte[] seed, int at, byte[] bytes)
    {
        byte[] result = new byte[seed.Length + bytes.Length];
        seed.AsSpan(0, at).CopyTo(result);
        bytes.CopyTo(result.AsSpan(at));
        seed.AsSpan(at).CopyTo(result.AsSpan(at + bytes.Length));
        return result;
    }

    private byte[] ReplaceNode(byte[] seed, string raw)
    {
        var root = JsonNode.Parse(seed);
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, slots);
        // A scalar, null or empty root has no slots, so the raw text becomes the whole document.
        if (slots.Count == 0)
        {
            return Encoding.UTF8.GetBytes(raw);
        }
        (JsonNode parent, string? key, int index) = slots[_random.Next(slots.Count)];
        if (key is not null)
        {
            parent.AsObject()[key] = Placeholder;
        }
        else
        {
            parent.AsArray()[index] = Placeholder;
        }
        string text = root!.ToJsonString();
        // Splicing after serialization lets raw be invalid JSON; as a node value it would be
        // escaped into a string.
        return Encoding.UTF8.GetBytes(text.Replace("\"" + Placeholder + "\"", raw, StringComparison.Ordinal));
    }

    private byte[] DropOrDuplicateKey(byte[] seed, bool duplicate)
    {
        if (!PickKey(seed, out JsonNode? root, out JsonObject? obj, out string? key))
        {
            return seed;
        }
        if (!duplicate)
        {
            obj.Remove(key);
            return Encoding.UTF8.GetBytes(root!.ToJsonString());
        }
        // A JSON object model cannot hold a key twice; write the duplicate as text.
        string value = obj[key]?.ToJsonString() ?? "null";
        // With {"hp":3} and a drawn value of true, the result is {"hp":3,"hp":true}: the original
        // comes first, so a reader that keeps the last value gets the wrong one.
        obj[key] = Placeholder;
        string text = root!.ToJsonString();
        string other = WrongValues[_random.Next(WrongValues.Length)];
        string pair = value + "," + JsonSerializer.Serialize(key) + ":" + other;
        return Encoding.UTF8.GetBytes(text.Replace("\"" + Placeholder + "\"", pair, StringComparison.Ordinal));
    }

    private byte[] RenameKey(byte[] seed, string escapedText)
    {
        if (!PickKey(seed, out JsonNode? root, out JsonObject? obj, out string? key))
        {
            return Encoding.UTF8.GetBytes("{\"" + escapedText + "\":1}");
        }
        JsonNode? value = obj[key];
        // A node can have only one parent, so the value must be detached before it is added again
        // under the placeholder name.
        obj.Remove(key);
        obj[Placeholder] = value;
        // Half keep the old name around the surrogate, so a reader matching names loosely still sees it.
        string name = _random.Next(2) == 0 ? escapedText : key + escapedText;
        return Encoding.UTF8.GetBytes(root!.ToJsonString().Replace("\"" + Placeholder + "\"", "\"" + name + "\"", StringComparison.Ordinal));
    }

    // One property of the parsed seed, at random; false when it has none.
    private bool PickKey(byte[] seed, out JsonNode? root, [NotNullWhen(true)] out JsonObject? obj, [NotNullWhen(true)] out string? key)
    {
        root = JsonNode.Parse(seed);
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, slots);
        // Array elements have no key; dropping them leaves the properties of every depth equally
        // likely.
        slots.RemoveAll(s => s.Key is null);
        if (slots.Count == 0)
        {
            obj = null;
            key = null;
            return false;
        }
        (JsonNode parent, key, _) = slots[_random.Next(slots.Count)];
        obj = parent.AsObject();
        return key is not null;
    }

    /// <summary>
    /// Records places rather than nodes, so null values can be picked too. {"a":[1,2]} gives three
    /// slots: a, then elements 0 and 1. The root has none, and -1 marks a property.
    /// </summary>
    private static void Collect(JsonNode? node, List<(JsonNode, string?, int)> slots)
    {
        if (node is JsonObject obj)
        {
            foreach (KeyValuePair<string, JsonNode?> p in obj)
            {
                slots.Add((obj, p.Key, -1));
                Collect(p.Value, slots);
            }
        }
        else if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                slots.Add((array, null, i));
                Collect(array[i], slots);
            }
        }
    }
}
