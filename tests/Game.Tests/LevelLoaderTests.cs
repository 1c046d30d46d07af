/*
 * Pins down what the level loader accepts and how it reports what it refuses. Most tests pass JSON
 * text straight to the parser through a helper that supplies the file name and length; the file
 * tests write to a temporary directory instead. Refusals are checked through LevelFileException,
 * whose file, item index and field tell a level author where to look. The last test loads the
 * shipped levels and checks their length and balance.
 */
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class LevelLoaderTests
{
    /// <summary>
    /// Finish at z 100 in a level of length 120. The limits in the bad-item cases are worked out
    /// from these two numbers.
    /// </summary>
    private const string Finish = """{ "type": "finish", "z": 100 }""";

    /// <summary>
    /// Wraps the items in a whole level file. The length is pasted in as raw JSON, and the file
    /// name gives both the level's name and the file named in errors.
    /// </summary>
    private static LevelData Parse(string items, string length = "120") =>
        LevelLoader.Parse("Level_7.json", $$"""{ "length": {{length}}, "items": [ {{items}} ] }""");

    [Fact]
    public void A_valid_file_gives_its_items_in_order_with_defaults()
    {
        LevelData level = Parse("""
            { "type": "gate", "z": 20, "x": -2, "sign": "multi", "value": 3 },
            { "type": "saw", "z": 40, "x": -3, "travel": "Long", "startDelay": 1.5 },
            { "type": "swatter", "z": 60, "side": "right" },
            { "type": "honeycomb", "z": 85, "length": 15 },
            """ + Finish);
        Assert.Equal("Level_7", level.Name);
        Assert.Equal(5, level.Items.Count);
        // The gate's text gives no width, so 3.8 is the default; the other values come from the
        // file.
        Assert.Equal((LevelItemKind.Gate, Sign.multi, 3, -2f, 3.8f), (level.Items[0].Kind, level.Items[0].Sign, level.Items[0].Value, level.Items[0].X, level.Items[0].Width));
        Assert.Equal((BoardLenght.Long, 1.5f), (level.Items[1].Travel, level.Items[1].StartDelay));
        Assert.True(level.Items[2].RightSide);
        Assert.Equal(100f, level.Finish.Z);
    }

    /// <summary>
    /// Each row breaks one rule and gives the item index, field and message part expected. A boss
    /// area at z 95 reaches 103, past the finish at 100. A saw at z 110 is within the length of 120
    /// but past the finish, while 500 fails the length range first. A honeycomb of length 15 is
    /// accepted at z 85 and refused at 95. In the second-finish row the added finish comes first,
    /// so the shared one at index 1 is blamed.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "ramp", "z": 10 }""", 0, "type", "unknown item type 'ramp'")]
    [InlineData("""{ "type": "enemyArea", "z": 10 }""", 0, "value", "is required")]
    [InlineData("""{ "type": "enemyArea", "z": 10, "value": -1 }""", 0, "value", "-1 is outside 0 to 1000")]
    [InlineData("""{ "type": "enemyArea", "z": 100, "value": 5 }""", 0, "z", "beyond the finish")]
    [InlineData("""{ "type": "bossArea", "z": 95 }""", 0, "z", "the fight area reaches z 103")]
    [InlineData("""{ "type": "bossArea", "z": 10, "value": 5 }""", 0, "value", "unknown field")]
    [InlineData("""{ "type": "gate", "z": 10, "sign": "addit", "value": 0 }""", 0, "value", "0 is outside 1 to 200")]
    [InlineData("""{ "type": "gate", "z": 10, "sign": "addit", "value": 2.5 }""", 0, "value", "whole number")]
    [InlineData("""{ "type": "gate", "z": 10, "value": 5 }""", 0, "sign", "is required")]
    [InlineData("""{ "type": "gate", "z": 10, "sign": "plus", "value": 5 }""", 0, "sign", "one of addit, subtrac, multi, divis")]
    [InlineData("""{ "type": "gate", "z": 10, "x": 7, "sign": "addit", "value": 5 }""", 0, "x", "outside -4 to 4")]
    [InlineData("""{ "type": "saw", "z": 10, "x": 0, "travel": "Long" }""", 0, "x", "would leave the track")]
    [InlineData("""{ "type": "saw", "z": 10, "travel": "Medium" }""", 0, "travel", "not 'Medium'")]
    [InlineData("""{ "type": "swatter", "z": 10, "startDelay": -1 }""", 0, "startDelay", "outside 0 to 30")]
    [InlineData("""{ "type": "swatter", "z": 10, "colour": "red" }""", 0, "colour", "unknown field")]
    [InlineData("""{ "type": "saw", "z": 500 }""", 0, "z", "outside 0 to 120")]
    [InlineData("""{ "type": "saw", "z": 110 }""", 0, "z", "beyond the finish")]
    [InlineData("""{ "type": "honeycomb", "z": 95, "length": 15 }""", 0, "length", "beyond the finish")]
    [InlineData("""{ "type": "finish", "z": 50 }""", 1, "type", "a second finish; the first is item 0")]
    [InlineData("7", 0, null, "must be a JSON object")]
    [InlineData("""{ "type": "gate", "z": 10, "sign": "\ud800", "value": 5 }""", 0, "sign", "unpaired surrogate")]
    public void A_bad_item_is_refused_naming_file_item_and_field(string item, int index, string? field, string problem)
    {
        // The bad item goes first, which makes its index 0, and a valid finish follows so that a
        // missing finish cannot be the reason for the refusal.
        LevelFileException e = Assert.Throws<LevelFileException>(() => Parse(item + ", " + Finish));
        Assert.Equal("Level_7.json", e.File);
        Assert.Equal(index, e.ItemIndex);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"level file Level_7.json, item {index}", e.Message);
    }

    /// <summary>
    /// Faults of the file itself carry no item index. The field is null where no known field can be
    /// named: broken JSON, a root that is not an object, or an unreadable member name. The rows
    /// with a bad or missing length also lack a finish, yet the length is what gets reported, so it
    /// is checked first.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 120, \"items\": [ ", null, "not valid JSON")]
    [InlineData("[]", null, "must hold a JSON object")]
    [InlineData("{ \"length\": 10, \"items\": [] }", "length", "outside 50 to 2000")]
    [InlineData("{ \"items\": [] }", "length", "is required")]
    [InlineData("{ \"length\": 120, \"items\": {} }", "items", "must be a list")]
    [InlineData("{ \"length\": 120, \"items\": [] }", "items", "no finish")]
    [InlineData("{ \"length\": 120, \"items\": [], \"music\": 1 }", "music", "unknown field")]
    [InlineData("{ \"length\": 120, \"\\udc00\": [] }", null, "unpaired surrogate")]
    public void A_bad_file_is_refused_as_a_whole(string json, string? field, string problem)
    {
        LevelFileException e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("Level_2.json", json));
        Assert.Null(e.ItemIndex);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_level_with_more_items_than_allowed_is_refused_before_its_items_are_read()
    {
        // One gate too many, each valid by itself and with no finish among them. The error still
        // speaks of the count, so the count is checked before the missing finish.
        string gates = string.Join(", ", Enumerable.Repeat("""{ "type": "gate", "z": 10, "sign": "addit", "value": 1 }""", LevelLoader.MaxItems + 1));
        LevelFileException e = Assert.Throws<LevelFileException>(() => Parse(gates));
        Assert.Equal("items", e.Field);
        Assert.Contains($"more than the {LevelLoader.MaxItems} allowed", e.Message);
    }

    [Fact]
    public void A_level_file_larger_than_allowed_is_refused_without_reading_it_whole()
    {
        // A fresh name for each run keeps tests that run at the same time out of each other's
        // directory.
        string dir = Path.Combine(Path.GetTempPath(), "swarmline-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = LevelLoader.PathOf(dir, 1);
            // The stream must be closed before the loader opens the same path.
            using (FileStream sparse = File.Create(path))
            {
                // Sets a length of 3 GiB without writing any content. That is more than a byte
                // array can hold, so reading the whole file would fail with another exception than
                // the one expected. The L matters: 3 << 30 overflows an int.
                sparse.SetLength(3L << 30);
            }
            LevelFileException e = Assert.Throws<LevelFileException>(() => LevelLoader.LoadFile(path));
            Assert.Null(e.Field);
            // The limit is 256 times 1024 bytes, and the message prints it with thousands
            // separators.
            Assert.Contains("more than the 262,144 allowed", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_names_the_file_that_is_missing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "swarmline-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Only level 1 is written, so loading gets past it and stops at level 2. The error
            // holds the full path here, because that is what the loader was working with.
            File.WriteAllText(LevelLoader.PathOf(dir, 1), "{ \"length\": 120, \"items\": [ " + Finish + " ] }");
            LevelFileException e = Assert.Throws<LevelFileException>(() => LevelLoader.LoadAll(dir));
            Assert.Equal(LevelLoader.PathOf(dir, 2), e.File);
            Assert.Contains("does not exist", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_levels_load_and_each_takes_15_to_30_seconds_with_a_choice_of_gates_most_of_the_time()
    {
        IReadOnlyList<LevelData> levels = LevelLoader.LoadAll(ShippedLevels.Directory);
        Assert.Equal(10, levels.Count);
        foreach (LevelData level in levels)
        {
            // Divides by a forward speed of 11 units per second, so the finish must lie between z
            // 165 and 330. Time spent in fights is not counted.
            float seconds = level.Finish.Z / 11f;
            Assert.InRange(seconds, 15f, 30f);
            // Gates with exactly the same z form a row, so gates at 20 and 20.5 would count as two
            // rows.
            var rows = level.Items.Where(i => i.Kind == LevelItemKind.Gate).GroupBy(i => i.Z).ToList();
            // Doubling the count asks for a strict majority without fractions: 3 pairs in 5 rows
            // pass (6 > 5), 2 in 4 do not (4 > 4).
            Assert.True(rows.Count(r => r.Count() == 2) * 2 > rows.Count, $"{level.Name}: most gate rows should offer two gates");
        }
        // Takes the level number, counted from 1, and shifts it to the list's index.
        int hazards(int n) => levels[n - 1].Items.Count(i => i.Kind is LevelItemKind.Saw or LevelItemKind.Swatter);
        Assert.Equal(0, hazards(1));
        Assert.InRange(hazards(2), 1, 3);
        Assert.True(hazards(10) > hazards(3));
    }
}
