using System.Text.Json;
using System.Text.Json.Serialization;

namespace Swarmline.Engine.Json;

/// <summary>Reads 32-bit floats strictly: a number in range, never an overflow that turns into infinity.</summary>
internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double value))
        {
            // No message: the serialiser then writes its own, with the path.
            throw new JsonException();
        }
        if (!double.IsFinite(value) || Math.Abs(value) > float.MaxValue)
        {
            throw new JsonException("The number is outside the range of a 32-bit float.");
        }
        return (float)value;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value))
        {
            throw new JsonException($"{value} cannot be written as a JSON number.");
        }
        writer.WriteNumberValue(value);
    }
}
