/*
 * Converts doubles for the options JsonHelper builds, raising JsonException in both directions for
 * anything but a finite number.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Swarmline.Engine.Json;

/// <summary>Reads 64-bit floats strictly: a number in range, never an overflow that turns into infinity.</summary>
internal sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The token test comes first because TryGetDouble throws InvalidOperationException on a
        // quoted number.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double value))
        {
            throw new JsonException();
        }
        // Text such as 1e999 parses successfully as infinity, so overflow is caught here.
        if (!double.IsFinite(value))
        {
            throw new JsonException("The number is outside the range of a 64-bit float.");
        }
        return value;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        // Checked first because the writer would raise ArgumentException for NaN or infinity.
        if (!double.IsFinite(value))
        {
            throw new JsonException($"{value} cannot be written as a JSON number.");
        }
        writer.WriteNumberValue(value);
    }
}
