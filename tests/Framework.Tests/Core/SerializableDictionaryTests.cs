/*
 * Checks a dictionary that saves itself as two parallel arrays, m_keys and m_values.
 * OnBeforeSerialize fills the arrays from the pairs, and OnAfterDeserialize rebuilds the pairs
 * from the arrays, provided they match. A second form wraps each value in a storage object. Scores
 * and BoxedScores expose the arrays so that tests can inspect or spoil them between the two calls,
 * and the later tests take the same data through JsonHelper.
 */
using Swarmline.Engine.Json;

namespace Swarmline.Framework.Tests.Core;

public sealed class SerializableDictionaryTests
{
    /// <summary>Reaches the two stored arrays, as the engine's serialiser does.</summary>
    private sealed class Scores : SerializableDictionary<string, int>
    {
        public Scores()
        {
        }

        public Scores(IDictionary<string, int> dict)
            : base(dict)
        {
        }

        public string[]? Keys_ { get => m_keys; set => m_keys = value; }

        public int[]? Values_ { get => m_values; set => m_values = value; }
    }

    public sealed class IntStorage : SerializableDictionary.Storage<int>
    {
    }

    /// <summary>
    /// The third type argument selects the form whose values are stored as holders, one IntStorage
    /// per value.
    /// </summary>
    private sealed class BoxedScores : SerializableDictionary<string, int, IntStorage>
    {
        public IntStorage[]? Values_ => m_values;
    }

    public sealed class Profile
    {
        public string name = "";
        public SerializableDictionary<string, int> upgrades = new();
    }

    private static Scores ThreePairs() => new(new Dictionary<string, int> { ["gold"] = 3, ["silver"] = 2, ["bronze"] = 1 });

    [Fact]
    public void Three_pairs_should_flatten_into_two_arrays_in_enumeration_order_and_rebuild_from_them()
    {
        Scores scores = ThreePairs();
        // The expected order is taken from the dictionary itself, so the test does not assume one.
        var before = scores.ToList();

        scores.OnBeforeSerialize();
        Assert.Equal(before.Select(p => p.Key), scores.Keys_!);
        Assert.Equal(before.Select(p => p.Value), scores.Values_!);

        // After clearing, the pairs can come back from the arrays alone. A successful rebuild then
        // sets both arrays to null.
        scores.Clear();
        scores.OnAfterDeserialize();

        Assert.Equal(before, scores.ToList());
        Assert.Null(scores.Keys_);
        Assert.Null(scores.Values_);
    }

    /// <summary>
    /// A count of -1 stands for a null array. With 3 keys and 2 values the two complete pairs are
    /// not loaded either: a mismatch changes nothing, and the arrays stay in place.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 3)]
    [InlineData(-1, 2)]
    [InlineData(2, -1)]
    public void Arrays_that_do_not_match_should_leave_the_dictionary_and_the_arrays_as_they_were(int keyCount, int valueCount)
    {
        Scores scores = ThreePairs();
        var before = scores.ToList();
        string[]? keys = keyCount < 0 ? null : Enumerable.Range(0, keyCount).Select(i => "k" + i).ToArray();
        int[]? values = valueCount < 0 ? null : Enumerable.Range(0, valueCount).ToArray();
        scores.Keys_ = keys;
        scores.Values_ = values;

        scores.OnAfterDeserialize();

        Assert.Equal(before, scores.ToList());
        Assert.Same(keys, scores.Keys_);
        Assert.Same(values, scores.Values_);
    }

    [Fact]
    public void A_null_key_should_leave_the_dictionary_as_it_was()
    {
        Scores scores = ThreePairs();
        // The null comes after a valid key, so a rebuild that cleared or added as it went would
        // lose "gold" or gain "a". A count of 3 shows that neither happened.
        scores.Keys_ = ["a", null!];
        scores.Values_ = [1, 2];

        scores.OnAfterDeserialize();

        Assert.Equal(3, scores.Count);
        Assert.Equal(3, scores["gold"]);
    }

    [Fact]
    public void A_repeated_key_should_end_with_its_last_value()
    {
        // The pairs apply in array order: a=1, b=2, then a=3 overwrites the first. A repeated key
        // is not an error here.
        var scores = new Scores { Keys_ = ["a", "b", "a"], Values_ = [1, 2, 3] };

        scores.OnAfterDeserialize();

        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 2 }, scores);
    }

    [Fact]
    public void The_storage_object_form_should_make_new_holders_on_every_save_and_read_the_values_back()
    {
        var boxed = new BoxedScores { ["x"] = 10, ["y"] = 20 };

        boxed.OnBeforeSerialize();
        IntStorage[] first = boxed.Values_!;
        // The second save must build a new array with new holders; first still refers to the
        // earlier ones, so the pairs can be compared by reference.
        boxed.OnBeforeSerialize();
        IntStorage[] second = boxed.Values_!;
        boxed.Clear();
        boxed.OnAfterDeserialize();

        Assert.Equal(new[] { 10, 20 }, first.Select(s => s.data));
        Assert.All(first.Zip(second), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.Equal(new Dictionary<string, int> { ["x"] = 10, ["y"] = 20 }, boxed);
    }

    [Fact]
    public void CopyFrom_should_replace_every_pair()
    {
        Scores scores = ThreePairs();

        // The three old pairs must go, leaving just "tin"; this is a replacement, not a merge.
        scores.CopyFrom(new Dictionary<string, int> { ["tin"] = 9 });

        Assert.Equal(new Dictionary<string, int> { ["tin"] = 9 }, scores);
        Assert.Throws<ArgumentNullException>(() => scores.CopyFrom(null!));
    }

    [Fact]
    public void The_json_helper_should_write_the_two_arrays_and_read_them_back_top_level_and_nested()
    {
        // The keys are added as 5 then 1, so a writer that sorted them would produce different
        // text.
        var dictionary = new SerializableDictionary<int, string> { [5] = "five", [1] = "one" };

        string json = JsonHelper.Serialize(dictionary);
        SerializableDictionary<int, string> back = JsonHelper.Deserialize<SerializableDictionary<int, string>>(json);

        Assert.Equal("""{"m_keys":[5,1],"m_values":["five","one"]}""", json);
        Assert.Equal(dictionary.ToList(), back.ToList());

        // This initializer adds pairs to the dictionary that Profile already created; it does not
        // assign a new one. Comparing lists also checks the order after reading.
        var profile = new Profile { name = "p", upgrades = { ["income"] = 2, ["bees"] = 4 } };
        Profile read = JsonHelper.Deserialize<Profile>(JsonHelper.Serialize(profile));
        Assert.Equal(profile.upgrades.ToList(), read.upgrades.ToList());
    }

    [Fact]
    public void The_json_helper_should_round_trip_the_storage_form_and_derived_dictionaries()
    {
        var boxed = new SerializableDictionary<string, int, IntStorage> { ["x"] = 10 };

        string json = JsonHelper.Serialize(boxed);
        SerializableDictionary<string, int, IntStorage> back = JsonHelper.Deserialize<SerializableDictionary<string, int, IntStorage>>(json);
        // The odd casing of "M_Keys" is deliberate: property names must match regardless of case.
        DerivedScores scores = JsonHelper.Deserialize<DerivedScores>("""{"M_Keys":["a"],"m_values":[1]}""");

        Assert.Equal("""{"m_keys":["x"],"m_values":[{"data":10}]}""", json);
        Assert.Equal(10, back["x"]);
        Assert.Equal(1, scores["a"]);
    }

    /// <summary>
    /// Covers unequal lengths, one missing array and both missing. These read as empty without an
    /// error, as the new dictionary is left unchanged.
    /// </summary>
    [Theory]
    [InlineData("""{"m_keys":["a","b"],"m_values":[1]}""")]
    [InlineData("""{"m_keys":["a"]}""")]
    [InlineData("{}")]
    public void Json_whose_arrays_do_not_match_should_read_as_an_empty_dictionary(string json)
    {
        Assert.Empty(JsonHelper.Deserialize<SerializableDictionary<string, int>>(json));
    }

    [Fact]
    public void Json_that_is_not_an_object_should_be_a_clear_error()
    {
        // Unlike mismatched arrays, a wrong outer shape is reported as a failure, and the message
        // must mention m_keys to show what was expected.
        Assert.False(JsonHelper.TryDeserialize("[1,2]", out SerializableDictionary<string, int>? _, out string? error));
        Assert.Contains("m_keys", error);
    }

    /// <summary>
    /// The converter is named on this class itself because System.Text.Json does not take the
    /// attribute from a base class.
    /// </summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(SerializableDictionaryConverter))]
    public sealed class DerivedScores : SerializableDictionary<string, int>
    {
    }
}
