/*
 * Checks JsonReader, which turns JSON text into untyped values: maps, lists, strings, long,
 * double, bool and null. Parse throws JsonFormatException on bad text, and TryParse reports the
 * same message through its error. Callers must test the runtime type of what they get, as the
 * assertions here do.
 */
using Swarmline.Engine.Json;

namespace Swarmline.Engine.Tests.Json;

public sealed class JsonReaderTests
{
    [Fact]
    public void Values_become_nested_maps_lists_and_scalars()
    {
        object? value = JsonReader.Parse("""
            {"Store":"ExampleStore","Payload":"{\"json\":\"x\"}","n":3,"big":12345678901234567890,
             "f":-0.5,"yes":true,"no":false,"none":null,"list":[1,"two",[3],{}]}
            """);

        Dictionary<string, object?> map = Assert.IsType<Dictionary<string, object?>>(value);
        Assert.Equal("ExampleStore", map["Store"]);
        // JSON inside a string stays a string; only its escapes are resolved, and it is not parsed
        // further.
        Assert.Equal("{\"json\":\"x\"}", map["Payload"]);
        Assert.Equal(3L, map["n"]);
        // This number is above the long maximum of about 9.22e18, so it falls back to double and
        // may lose its last digits. Whole numbers within range stay long, as with n above.
        Assert.Equal(12345678901234567890d, map["big"]);
        Assert.Equal(-0.5, map["f"]);
        Assert.Equal(true, map["yes"]);
        Assert.Equal(false, map["no"]);
        Assert.True(map.ContainsKey("none"));
        Assert.Null(map["none"]);
        List<object?> list = Assert.IsType<List<object?>>(map["list"]);
        Assert.Equal(1L, list[0]);
        Assert.Equal("two", list[1]);
        Assert.Equal([3L], Assert.IsType<List<object?>>(list[2]));
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(list[3]));
    }

    [Theory]
    [InlineData("[1,2]", typeof(List<object?>))]
    [InlineData("\"text\"", typeof(string))]
    [InlineData("42", typeof(long))]
    [InlineData("4.2", typeof(double))]
    [InlineData("true", typeof(bool))]
    public void A_top_level_scalar_or_array_is_returned_as_such(string text, Type expected)
    {
        Assert.IsType(expected, JsonReader.Parse(text));
    }

    [Fact]
    public void A_null_text_yields_nothing()
    {
        // A null reference gives null just as the JSON word null does, while empty text is an
        // error in the cases further down.
        Assert.Null(JsonReader.Parse(null));
        Assert.Null(JsonReader.Parse("null"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_last_value()
    {
        Dictionary<string, object?> map = Assert.IsType<Dictionary<string, object?>>(JsonReader.Parse("{\"a\":1,\"a\":2}"));

        Assert.Equal(2L, map["a"]);
    }

    [Fact]
    public void Nesting_is_accepted_up_to_the_depth_limit_and_refused_beyond()
    {
        string atLimit = new string('[', JsonReader.MaxDepth) + new string(']', JsonReader.MaxDepth);
        string beyond = new string('[', JsonReader.MaxDepth + 1) + new string(']', JsonReader.MaxDepth + 1);
        // Opening brackets alone, far past the limit. The depth check has to stop this early,
        // because a stack overflow in .NET cannot be caught and would end the test process.
        string hostile = new string('[', 100_000);

        Assert.IsType<List<object?>>(JsonReader.Parse(atLimit));
        Assert.Contains("depth", Assert.Throws<JsonFormatException>(() => JsonReader.Parse(beyond)).Message);
        Assert.Throws<JsonFormatException>(() => JsonReader.Parse(hostile));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("{", "line 1")]
    [InlineData("{\"a\":1", "line 1")]
    [InlineData("[1,]", "line 1")]
    [InlineData("{'a':1}", "line 1")]
    [InlineData("{\"a\" 1}", "line 1")]
    [InlineData("01", "line 1")]
    [InlineData("NaN", "line 1")]
    [InlineData("1 2", "line 1")]
    [InlineData("{\n\"a\":\n1e400}", "line 3")]
    [InlineData("\"\\ud800\"", "decoded")]
    [InlineData("\n\n  [1, oops]", "line 3")]
    public void Bad_input_is_a_format_error_naming_where(string text, string expected)
    {
        JsonFormatException e = Assert.Throws<JsonFormatException>(() => JsonReader.Parse(text));
        bool ok = JsonReader.TryParse(text, out object? value, out string? error);

        Assert.Contains(expected, e.Message);
        Assert.False(ok);
        Assert.Null(value);
        // Both entry points must report the same text, so callers can switch between them without
        // losing detail.
        Assert.Equal(e.Message, error);
    }
}
