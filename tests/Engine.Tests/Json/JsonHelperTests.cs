/*
 * Checks JsonHelper, which maps JSON text to typed objects and back. The nested classes are the
 * shapes being read: some use JsonPropertyName, some plain fields, and some receive callbacks
 * around reading and writing. TryDeserialize returns false with an error text for bad input,
 * whereas Deserialize throws JsonFormatException carrying the same kind of message.
 * JsonReadOptions changes how key case, empty text and null are treated.
 */
using System.Text.Json.Serialization;
using Swarmline.Engine.Json;

namespace Swarmline.Engine.Tests.Json;

public sealed class JsonHelperTests
{
    public sealed class Unit
    {
        [JsonPropertyName("enabled")]
        public bool Enabled { get; set; }

        [JsonPropertyName("cooldown_time")]
        public float CooldownTime { get; set; }

        [JsonPropertyName("max_count_show")]
        public int MaxCountShow { get; set; }
    }

    public sealed class Policy
    {
        [JsonPropertyName("first")]
        public Unit? First { get; set; }

        [JsonPropertyName("units")]
        public List<Unit>? Units { get; set; }

        [JsonPropertyName("named")]
        public Dictionary<string, Unit>? Named { get; set; }
    }

    /// <summary>
    /// Public fields without attributes, so the JSON key is the field name itself.
    /// </summary>
    public sealed class Answer
    {
        public string? country_code;
        public string? message;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The case twins are what the test reads.")]
    public sealed class CaseTwins
    {
        public int a;
        public int A;
    }

    /// <summary>
    /// Counts its callbacks. The counters are marked JsonIgnore so that they stay out of the text
    /// compared in the writing test, and Child lets the same type appear nested.
    /// </summary>
    public sealed class Notified : ISerializationCallbackReceiver
    {
        public int Value;
        public Notified? Child;

        [JsonIgnore]
        public int BeforeCount;

        [JsonIgnore]
        public int AfterCount;

        public void OnBeforeSerialize() => BeforeCount++;

        public void OnAfterDeserialize() => AfterCount++;
    }

    /// <summary>
    /// Read from a JSON array rather than an object, to show that collections receive the callback
    /// too.
    /// </summary>
    public sealed class NotifiedList : List<int>, ISerializationCallbackReceiver
    {
        public int AfterCount;

        public void OnBeforeSerialize()
        {
        }

        public void OnAfterDeserialize() => AfterCount++;
    }

    /// <summary>
    /// Its callback throws for any value, which stands for an object rejecting what was read into
    /// it.
    /// </summary>
    public sealed class Refuses : ISerializationCallbackReceiver
    {
        public int Value;

        public void OnBeforeSerialize()
        {
        }

        public void OnAfterDeserialize() => throw new InvalidOperationException("value must be even");
    }

    [Fact]
    public void Exact_keys_fill_members_named_by_their_json_names()
    {
        // The unknown key "extra" is passed over without an error. The error text is given to
        // Assert.True so that a failure shows its cause.
        Assert.True(JsonHelper.TryDeserialize<Unit>("{\"enabled\":true,\"cooldown_time\":60.5,\"max_count_show\":-1,\"extra\":[1]}", out Unit? unit, out string? error), error);

        Assert.True(unit.Enabled);
        Assert.Equal(60.5f, unit.CooldownTime);
        Assert.Equal(-1, unit.MaxCountShow);
    }

    [Fact]
    public void Keys_that_differ_only_in_case_are_matched_at_every_level()
    {
        // Keys in the wrong case appear at the top, in an object, inside a list and inside a map
        // value. "Banner" is a map key, not a member name, so it is looked up exactly as written.
        const string Text = """
            {
              "FIRST": { "Enabled": true, "Cooldown_Time": 5 },
              "Units": [ { "MAX_COUNT_SHOW": 7 } ],
              "named": { "Banner": { "ENABLED": true } }
            }
            """;

        Assert.True(JsonHelper.TryDeserialize<Policy>(Text, out Policy? policy, out string? error), error);

        Assert.True(policy.First!.Enabled);
        Assert.Equal(5f, policy.First.CooldownTime);
        Assert.Equal(7, Assert.Single(policy.Units!).MaxCountShow);
        Assert.True(policy.Named!["Banner"].Enabled);
    }

    /// <summary>
    /// The exact key holds true and stands first, last and in the middle, so neither a first-wins
    /// nor a last-wins rule would pass all three cases.
    /// </summary>
    [Theory]
    [InlineData("{\"enabled\":true,\"Enabled\":false}")]
    [InlineData("{\"Enabled\":false,\"enabled\":true}")]
    [InlineData("{\"ENABLED\":false,\"enabled\":true,\"eNaBlEd\":false}")]
    public void An_exact_key_wins_over_a_case_insensitive_one_wherever_it_stands(string text)
    {
        Assert.True(JsonHelper.TryDeserialize<Unit>(text, out Unit? unit, out string? error), error);

        Assert.True(unit.Enabled);
    }

    [Fact]
    public void Members_that_differ_only_in_case_each_take_their_exact_key()
    {
        Assert.True(JsonHelper.TryDeserialize<CaseTwins>("{\"A\":2,\"a\":1}", out CaseTwins? both, out _));
        Assert.True(JsonHelper.TryDeserialize<CaseTwins>("{\"a\":1}", out CaseTwins? one, out _));

        Assert.Equal((1, 2), (both.a, both.A));
        // With only "a" in the text, A keeps 0: a key that exactly matches one member is not also
        // given to its twin.
        Assert.Equal((1, 0), (one.a, one.A));
    }

    [Fact]
    public void Exact_matching_ignores_keys_in_another_case()
    {
        // "Country_Code" does not match under ExactKeys and is ignored rather than refused, so the
        // read succeeds and the field stays null.
        Assert.True(JsonHelper.TryDeserialize("{\"Country_Code\":\"FR\",\"message\":\"ok\"}", JsonReadOptions.ExactKeys, out Answer? loose, out _));
        Assert.True(JsonHelper.TryDeserialize("{\"country_code\":\"DE\"}", JsonReadOptions.ExactKeys, out Answer? exact, out _));

        Assert.Null(loose!.country_code);
        Assert.Equal("ok", loose.message);
        Assert.Equal("DE", exact!.country_code);
    }

    [Fact]
    public void An_empty_object_gives_zero_values_for_the_caller_to_judge()
    {
        // Absent members are not an error, so the caller has to check for null itself.
        Assert.True(JsonHelper.TryDeserialize<Policy>("{}", out Policy? policy, out _));

        Assert.Null(policy.First);
        Assert.Null(policy.Units);
    }

    /// <summary>
    /// Each row holds a label, the text and a fragment the error must contain. Fragments name the
    /// line for broken syntax and the member path for a wrong type, also when the key was matched
    /// by case-insensitive lookup. 3000000000 is above the int maximum of 2,147,483,647, and 1e40
    /// is above the float maximum of about 3.4e38, so it must be refused rather than become
    /// infinity.
    /// </summary>
    public static TheoryData<string, string?, string> BadInputs() => new()
    {
        { "null text", null, "empty" },
        { "empty", "", "empty" },
        { "blank", " \n\t", "empty" },
        { "null", "null", "null" },
        { "truncated", "{\"enabled\": tr", "line 1" },
        { "unclosed", "{\"enabled\": true", "line 1" },
        { "not json", "<html>502</html>", "line 1, byte 1" },
        { "wrong type", "{\"enabled\": 5}", "$.enabled" },
        { "wrong type on a later line", "{\n  \"cooldown_time\": \"soon\"\n}", "line 2" },
        { "wrong type behind a case-insensitive key", "{\"ENABLED\": \"yes\"}", "$.enabled" },
        { "fraction for an integer", "{\"max_count_show\": 1.5}", "$.max_count_show" },
        { "integer out of range", "{\"max_count_show\": 3000000000}", "$.max_count_show" },
        { "float out of range", "{\"cooldown_time\": 1e40}", "range" },
        { "number in quotes", "{\"max_count_show\": \"7\"}", "$.max_count_show" },
        { "array for an object", "[1,2]", "Unit" },
        { "trailing content", "{} x", "line 1" },
        { "comment", "{/* c */}", "line 1" },
        { "trailing comma", "{\"enabled\":true,}", "line 1" },
        { "nested too deep", new string('[', 100) + new string(']', 100), "depth" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_a_clear_error_instead_of_an_exception(string what, string? text, string expected)
    {
        bool ok = JsonHelper.TryDeserialize<Unit>(text, out Unit? unit, out string? error);

        // The label is the assertion message, so a failing row can be told from the others.
        Assert.False(ok, what);
        Assert.Null(unit);
        Assert.Contains(expected, error);
        Assert.StartsWith("Cannot read Unit from JSON", error);
    }

    [Fact]
    public void Empty_text_and_null_may_be_taken_as_the_default_when_the_caller_says_so()
    {
        // Empty text and null have separate switches; both are errors unless turned on, as the bad
        // input rows show.
        var lenient = new JsonReadOptions { EmptyAsDefault = true, NullAsDefault = true };

        Assert.True(JsonHelper.TryDeserialize("", lenient, out Unit? fromEmpty, out _));
        Assert.True(JsonHelper.TryDeserialize("null", lenient, out Unit? fromNull, out _));
        // Blank text counts as empty, and for a value type the default is 0 rather than null.
        Assert.True(JsonHelper.TryDeserialize(" ", lenient, out int number, out _));

        Assert.Null(fromEmpty);
        Assert.Null(fromNull);
        Assert.Equal(0, number);
    }

    [Fact]
    public void Deserialize_throws_a_format_exception_with_the_same_message()
    {
        JsonFormatException e = Assert.Throws<JsonFormatException>(() => JsonHelper.Deserialize<Unit>("{\"enabled\": 5}"));

        Assert.Contains("$.enabled", e.Message);
    }

    [Fact]
    public void Objects_are_notified_after_reading_at_the_top_and_nested()
    {
        // The child's key is written "value" in lower case, so this also goes through
        // case-insensitive matching; the callback must still run once on each object, not twice.
        Assert.True(JsonHelper.TryDeserialize<Notified>("{\"Value\":1,\"Child\":{\"value\":2}}", out Notified? top, out _));
        Assert.True(JsonHelper.TryDeserialize<NotifiedList>("[1,2]", out NotifiedList? list, out _));

        Assert.Equal(1, top.AfterCount);
        Assert.Equal(2, top.Child!.Value);
        Assert.Equal(1, top.Child.AfterCount);
        Assert.Equal(1, list.AfterCount);
    }

    [Fact]
    public void Objects_are_notified_before_writing_at_the_top_and_nested()
    {
        var top = new Notified { Value = 1, Child = new Notified { Value = 2 } };

        string text = JsonHelper.Serialize(top);

        // The counters are missing from the text although they are public fields, and the inner
        // null Child is written out as null.
        Assert.Equal("{\"Value\":1,\"Child\":{\"Value\":2,\"Child\":null}}", text);
        Assert.Equal(1, top.BeforeCount);
        Assert.Equal(1, top.Child.BeforeCount);
    }

    [Fact]
    public void A_failing_after_read_notification_is_reported_as_an_error()
    {
        bool ok = JsonHelper.TryDeserialize<Refuses>("{\"Value\":3}", out Refuses? value, out string? error);

        // The callback's exception does not escape: it becomes a false result with its message
        // inside the error, and the object already filled is not handed out.
        Assert.False(ok);
        Assert.Null(value);
        Assert.Contains("value must be even", error);
    }

    [Fact]
    public void Writing_and_reading_back_keep_the_json_names()
    {
        var unit = new Unit { Enabled = true, CooldownTime = 0.1f, MaxCountShow = 7 };

        string text = JsonHelper.Serialize(unit);
        Unit back = JsonHelper.Deserialize<Unit>(text);

        // The float is written in its shortest form, 0.1, not as the longer digits it would have
        // as a double, and it reads back to the same float.
        Assert.Equal("{\"enabled\":true,\"cooldown_time\":0.1,\"max_count_show\":7}", text);
        Assert.Equal((true, 0.1f, 7), (back.Enabled, back.CooldownTime, back.MaxCountShow));
    }
}
