/*
 * Turns level JSON into checked LevelData, or stops with a LevelFileException at the first problem
 * met. LoadAll calls LoadFile for each numbered file; LoadFile reads the text and hands it to
 * Parse, which holds the JSON document open while Read walks it. Read takes the track length
 * first, because each item's z is checked against it, then has ParseItem build the items through a
 * Reader, and lastly lets CheckWhole compare the items with one another. Nothing is kept between
 * calls, and the results hold copied values, so they outlive the JSON document.
 */
using System.Globalization;
using System.Text.Json;
using Swarmline.Engine.Files;

namespace Swarmline.Game.Content;

/// <summary>
/// Reads and checks level files (format in docs/levels.md). Every problem is a
/// <see cref="LevelFileException"/> naming the file, the item's index and the field, so a bad file is
/// refused before any level runs.
/// </summary>
public static class LevelLoader
{
    public const int LevelCount = 10;
    public const float MinLength = 50f;
    public const float MaxLength = 2000f;
    /// <summary>
    /// Bounds x on both sides and, doubled, the widest gate; LevelSceneBuilder also sizes the track
    /// and its trigger boxes from it.
    /// </summary>
    public const float TrackHalfWidth = 4f;
    public const float MaxStartDelay = 30f;

    /// <summary>
    /// A name's position here is cast straight to Sign, so the order must follow that enum's
    /// numeric values.
    /// </summary>
    private static readonly string[] SignNames = ["addit", "subtrac", "multi", "divis"];
    /// <summary>
    /// Positions are cast to BoardLenght in the same way, and the first entry is also what a saw
    /// without a travel field gets.
    /// </summary>
    private static readonly string[] TravelNames = ["Static", "Short", "Long"];

    /// <summary>Most enemy bees one area may hold.</summary>
    public const int MaxEnemies = 1000;

    /// <summary>The largest level file read; the shipped ones are about 2 KB.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The most items a level may hold; the shipped ones have at most 22.</summary>
    public const int MaxItems = 500;

    private const string UnpairedSurrogate = "holds a \\u escape that is not valid Unicode (an unpaired surrogate)";

    /// <summary>The file of level <paramref name="number"/> in <paramref name="directory"/>.</summary>
    public static string PathOf(string directory, int number) => Path.Combine(directory, $"Level_{number.ToString(CultureInfo.InvariantCulture)}.json");

    /// <summary>Reads Level_1 to Level_10 from <paramref name="directory"/>.</summary>
    /// <exception cref="LevelFileException">A file is missing or not a valid level.</exception>
    public static IReadOnlyList<LevelData> LoadAll(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var levels = new List<LevelData>(LevelCount);
        for (int n = 1; n <= LevelCount; n++)
        {
            // The first bad file ends the loop with its exception, so a caller gets the full list
            // or none; level n sits at index n - 1.
            levels.Add(LoadFile(PathOf(directory, n)));
        }
        return levels;
    }

    /// <exception cref="LevelFileException">The file is missing or not a valid level.</exception>
    public static LevelData LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = GuardedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing and refused files get their own wording, other failures carry the system's
            // message, and the caught exception is kept as the inner one.
            string problem = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
                FileRefusedException refused => "the file " + refused.Reason,
                _ => "cannot be read: " + e.Message,
            };
            throw new LevelFileException(path, null, null, problem, e);
        }
        return Parse(path, text);
    }

    /// <exception cref="LevelFileException">The text is not a valid level.</exception>
    public static LevelData Parse(string file, string json)
    {
        JsonDocument document;
        try
        {
            // Comments and a comma after the last entry are accepted here; the parser rejects both
            // by default.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(file, null, null, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // Elements can be read only until the document is disposed, so Read must finish its
        // copying inside this block.
        using (document)
        {
            // Reader.Text reports bad string values itself; this catches the rest, such as a field
            // name that cannot be decoded. Any InvalidOperationException out of Read gets the
            // surrogate message, so code below here must not throw that type for another reason.
            try
            {
                return Read(file, document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // JSON allows an escaped lone surrogate, which no .NET string can hold.
                throw new LevelFileException(file, null, null, UnpairedSurrogate, e);
            }
        }
    }

    private static LevelData Read(string file, JsonElement root)
    {
        // Looking up a property on a non-object throws InvalidOperationException, which Parse
        // would report as a bad escape, so the kind is tested first.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new LevelFileException(file, null, null, "must hold a JSON object");
        }
        var top = new Reader(file, null, root);
        // Runs before the fields are read, so a misspelt "length" is reported as an unknown field
        // rather than a missing one.
        top.AllowOnly("length", "items");
        float length = top.Number("length", MinLength, MaxLength, null);
        if (!root.TryGetProperty("items", out JsonElement items) || items.ValueKind != JsonValueKind.Array)
        {
            throw new LevelFileException(file, null, "items", "must be a list of items");
        }
        if (items.GetArrayLength() > MaxItems)
        {
            throw new LevelFileException(file, null, "items", $"has {items.GetArrayLength()} items, more than the {MaxItems} allowed");
        }
        var list = new List<LevelItem>();
        int index = 0;
        foreach (JsonElement element in items.EnumerateArray())
        {
            // Items are added in file order, so an index in the list is also the index that error
            // messages give.
            list.Add(ParseItem(file, index, element, length));
            index++;
        }
        CheckWhole(file, length, list);
        // The level's name comes from the file name, not the JSON: Level_3.json gives "Level_3".
        string name = Path.GetFileNameWithoutExtension(file);
        return new LevelData(name, file, length, list);
    }

    private static LevelItem ParseItem(string file, int index, JsonElement element, float length)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new LevelFileException(file, index, null, "an item must be a JSON object");
        }
        var r = new Reader(file, index, element);
        // Each kind needs type and z, so both are read before the switch; an item with a bad z
        // fails on that even if its type is unknown.
        string type = r.Text("type", null);
        float z = r.Number("z", 0f, length, null);
        switch (type)
        {
            case "gate":
                r.AllowOnly("type", "z", "x", "sign", "value", "width");
                // The fields are read in the order written, so with several bad ones x is reported
                // first, then sign, value and width.
                return new LevelItem
                {
                    Kind = LevelItemKind.Gate,
                    Z = z,
                    X = r.Number("x", -TrackHalfWidth, TrackHalfWidth, 0f),
                    Sign = (Sign)r.Choice("sign", SignNames, required: true),
                    Value = r.Integer("value", 1, 200),
                    Width = r.Number("width", 1f, 2f * TrackHalfWidth, 3.8f),
                };
            case "saw":
                r.AllowOnly("type", "z", "x", "travel", "startDelay");
                var travel = (BoardLenght)r.Choice("travel", TravelNames);
                float x = r.Number("x", -TrackHalfWidth, TrackHalfWidth, 0f);
                // Only the right edge needs this sum, as the range of x already keeps the start at
                // -4 or more. With a travel of 3, an x of 2 would reach 5; the message then offers
                // 2 - (5 - 4) = 1 as the largest start.
                float reach = x + SawController.TravelOf(travel).Travel;
                if (reach > TrackHalfWidth)
                {
                    throw new LevelFileException(file, index, "x", $"a {TravelNames[(int)travel]} saw starting at x {Format(x)} would leave the track at x {Format(reach)}; start it at x {Format(x - (reach - TrackHalfWidth))} or less");
                }
                return new LevelItem { Kind = LevelItemKind.Saw, Z = z, X = x, Travel = travel, StartDelay = r.Number("startDelay", 0f, MaxStartDelay, 0f) };
            case "swatter":
                r.AllowOnly("type", "z", "side", "startDelay");
                // "left" comes first in the choices, so it is index 0 and the default when side is
                // absent.
                return new LevelItem
                {
                    Kind = LevelItemKind.Swatter,
                    Z = z,
                    RightSide = r.Choice("side", ["left", "right"]) == 1,
                    StartDelay = r.Number("startDelay", 0f, MaxStartDelay, 0f),
                };
            case "honeycomb":
                r.AllowOnly("type", "z", "length");
                return new LevelItem { Kind = LevelItemKind.Honeycomb, Z = z, Length = r.Number("length", 1f, 100f, 12f) };
            case "finish":
                r.AllowOnly("type", "z");
                return new LevelItem { Kind = LevelItemKind.Finish, Z = z };
            case "enemyArea":
                r.AllowOnly("type", "z", "value");
                // Zero is allowed, giving an area without enemies, whereas a gate's value starts
                // at 1.
                return new LevelItem { Kind = LevelItemKind.EnemyArea, Z = z, Value = r.Integer("value", 0, MaxEnemies) };
            case "bossArea":
                r.AllowOnly("type", "z");
                return new LevelItem { Kind = LevelItemKind.BossArea, Z = z };
            default:
                throw new LevelFileException(file, index, "type", $"unknown item type '{type}'; known types: gate, saw, swatter, enemyArea, bossArea, honeycomb, finish");
        }
    }

    /// <summary>
    /// Holds the rules that span items: exactly one finish, at most one honeycomb approach, and
    /// nothing to fight or dodge at or past the finish. The finish may stand anywhere in the list,
    /// so one pass finds it before a second compares positions.
    /// </summary>
    private static void CheckWhole(string file, float length, List<LevelItem> items)
    {
        int finishIndex = -1;
        int honeycombIndex = -1;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Kind == LevelItemKind.Finish)
            {
                if (finishIndex >= 0)
                {
                    throw new LevelFileException(file, i, "type", $"a second finish; the first is item {finishIndex}");
                }
                finishIndex = i;
            }
            else if (items[i].Kind == LevelItemKind.Honeycomb)
            {
                if (honeycombIndex >= 0)
                {
                    throw new LevelFileException(file, i, "type", $"a second honeycomb approach; the first is item {honeycombIndex}");
                }
                honeycombIndex = i;
            }
        }
        // LevelData.Finish throws when there is no finish, and BuildTrack relies on it, so such a
        // level is refused here.
        if (finishIndex < 0)
        {
            throw new LevelFileException(file, null, "items", "the level has no finish item");
        }
        float finishZ = items[finishIndex].Z;
        for (int i = 0; i < items.Count; i++)
        {
            LevelItem item = items[i];
            // The kinds joined by "or" form one pattern, so the z test applies to each of them.
            if (item.Kind is LevelItemKind.Gate or LevelItemKind.Saw or LevelItemKind.Swatter or LevelItemKind.EnemyArea or LevelItemKind.BossArea && item.Z >= finishZ)
            {
                throw new LevelFileException(file, i, "z", $"z {Format(item.Z)} is at or beyond the finish at z {Format(finishZ)}");
            }
            // A boss reaches 6 + 2 = 8 past its z: at z 90 it ends at 98, so a finish at 98 is
            // refused and one at 98.5 passes. An enemy area's reach equals the depth
            // BuildEnemyArea gives its box.
            if (item.Kind is LevelItemKind.EnemyArea or LevelItemKind.BossArea && item.Z + FightAreaReach(item) >= finishZ)
            {
                throw new LevelFileException(file, i, "z", $"the fight area reaches z {Format(item.Z + FightAreaReach(item))}, at or beyond the finish at z {Format(finishZ)}");
            }
            // Ending exactly on the finish is allowed, and the small margin absorbs float rounding
            // in the sum.
            if (item.Kind == LevelItemKind.Honeycomb && item.Z + item.Length > finishZ + 0.001f)
            {
                throw new LevelFileException(file, i, "length", $"the approach zone ends at z {Format(item.Z + item.Length)}, beyond the finish at z {Format(finishZ)}");
            }
        }
        _ = length;
    }

    /// <summary>How far past its z a fight area's swarm or boss stands.</summary>
    public static float FightAreaReach(LevelItem item) => item.Kind == LevelItemKind.BossArea ? LevelSceneBuilder.BossDistance + 2f : 2f * LevelSceneBuilder.EnemyRadius(item.Value) + 2f;

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine. Two decimals at most are
    /// shown, so 100.004 prints as 100.
    /// </summary>
    private static string Format(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Reads the fields of one object with errors that name them.</summary>
    private readonly struct Reader
    {
        private readonly string _file;
        /// <summary>
        /// Null for the top-level object, whose errors then name no item.
        /// </summary>
        private readonly int? _index;
        private readonly JsonElement _element;

        public Reader(string file, int? index, JsonElement element)
        {
            _file = file;
            _index = index;
            _element = element;
        }

        /// <summary>
        /// Names must match exactly, including case. A repeated field passes, and the lookups then
        /// use its last occurrence.
        /// </summary>
        public void AllowOnly(params string[] names)
        {
            foreach (JsonProperty p in _element.EnumerateObject())
            {
                if (Array.IndexOf(names, p.Name) < 0)
                {
                    throw Fail(p.Name, $"unknown field; this item takes {string.Join(", ", names)}");
                }
            }
        }

        /// <summary>
        /// A null fallback makes the field required; a given fallback is returned without a range
        /// check.
        /// </summary>
        public float Number(string name, float min, float max, float? fallback)
        {
            if (!_element.TryGetProperty(name, out JsonElement v))
            {
                return fallback ?? throw Fail(name, "is required");
            }
            // The kind is tested first because TryGetDouble throws on other kinds. A literal such
            // as 1e999 can parse as infinity, which the last test refuses.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                throw Fail(name, $"must be a number, not {v.GetRawText()}");
            }
            // Compared as double before narrowing: 4.00000001 is refused for a limit of 4, though
            // as a float it would round to 4.
            if (d < min || d > max)
            {
                throw Fail(name, $"{Format((float)d)} is outside {Format(min)} to {Format(max)}");
            }
            return (float)d;
        }

        public int Integer(string name, int min, int max)
        {
            if (!_element.TryGetProperty(name, out JsonElement v))
            {
                throw Fail(name, "is required");
            }
            // TryGetInt32 also fails for fractions such as 2.5 and for numbers beyond the int
            // range.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            {
                throw Fail(name, $"must be a whole number, not {v.GetRawText()}");
            }
            if (i < min || i > max)
            {
                throw Fail(name, $"{i} is outside {min} to {max}");
            }
            return i;
        }

        public string Text(string name, string? fallback)
        {
            if (!_element.TryGetProperty(name, out JsonElement v))
            {
                return fallback ?? throw Fail(name, "is required");
            }
            if (v.ValueKind != JsonValueKind.String)
            {
                throw Fail(name, $"must be a string, not {v.GetRawText()}");
            }
            // GetString returns null only for a JSON null, which the kind test has excluded.
            // Catching here keeps the item and field in the message.
            try
            {
                return v.GetString()!;
            }
            catch (InvalidOperationException e)
            {
                throw new LevelFileException(_file, _index, name, UnpairedSurrogate, e);
            }
        }

        /// <summary>
        /// Returns the position of the text in names, and the first name stands in for an absent
        /// field unless required is set. For travel, an absent field gives 0, "Long" gives 2 and
        /// "long" fails.
        /// </summary>
        public int Choice(string name, string[] names, bool required = false)
        {
            string text = Text(name, required ? null : names[0]);
            int i = Array.IndexOf(names, text);
            return i >= 0 ? i : throw Fail(name, $"must be one of {string.Join(", ", names)}, not '{text}'");
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside
        /// expressions such as the ?? fallbacks.
        /// </summary>
        private LevelFileException Fail(string field, string problem) => new(_file, _index, field, problem);
    }
}
