using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Swarmline.Engine.Json;

/// <summary>
/// A small untyped JSON reader: objects become <c>Dictionary&lt;string, object?&gt;</c> (a repeated key
/// keeps its last value), arrays <c>List&lt;object?&gt;</c>, integers <c>long</c>, other numbers
/// <c>double</c>, then <c>string</c>, <c>bool</c> and null. Nesting is limited to <see cref="MaxDepth"/>.
/// </summary>
public static class JsonReader
{
    /// <summary>Deepest nesting of arrays and objects accepted; deeper text is a <see cref="JsonFormatException"/>.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>Reads one JSON value; null for a null text (nothing to read).</summary>
    /// <exception cref="JsonFormatException">The text is empty, not JSON, nested too deep or has a number out of range.</exception>
    public static object? Parse(string? text)
    {
        if (text is null)
        {
            return null;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new JsonFormatException("The JSON text is empty.");
        }
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            reader.Read();
            object? value = ReadValue(ref reader, utf8);
            // A second value or stray characters after the first are an error of the reader itself.
            if (reader.Read())
            {
                throw new JsonFormatException("Not valid JSON: unexpected content after the value.");
            }
            return value;
        }
        catch (JsonException e)
        {
            throw new JsonFormatException(
                $"Not valid JSON: {Trim(e.Message)} (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}).",
                (e.LineNumber ?? 0) + 1,
                (e.BytePositionInLine ?? 0) + 1,
                e);
        }
        catch (InvalidOperationException e)
        {
            // A string whose escapes do not form valid UTF-16 surfaces only when it is decoded.
            throw Fail($"a text cannot be decoded ({e.Message})", utf8, reader.TokenStartIndex, e);
        }
    }

    /// <summary>Like <see cref="Parse"/>, without exceptions: false with the reason.</summary>
    public static bool TryParse(string? text, out object? value, [NotNullWhen(false)] out string? error)
    {
        try
        {
            value = Parse(text);
            error = null;
            return true;
        }
        catch (JsonFormatException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader, byte[] utf8)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    map[key] = ReadValue(ref reader, utf8);
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadValue(ref reader, utf8));
                }
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long whole))
                {
                    return whole;
                }
                if (reader.TryGetDouble(out double real) && double.IsFinite(real))
                {
                    return real;
                }
                throw Fail("a number is out of range", utf8, reader.TokenStartIndex);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw Fail($"unexpected {reader.TokenType}", utf8, reader.TokenStartIndex);
        }
    }

    private static JsonFormatException Fail(string what, byte[] utf8, long offset, Exception? inner = null)
    {
        int end = (int)Math.Min(offset, utf8.Length);
        long line = 1;
        int lineStart = 0;
        for (int i = 0; i < end; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        long column = end - lineStart + 1;
        return new JsonFormatException($"Not valid JSON: {what} (line {line}, byte {column}).", line, column, inner);
    }

    private static string Trim(string message)
    {
        int cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd();
    }
}
