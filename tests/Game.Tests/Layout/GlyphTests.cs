/*
 * Checks that every character the game shows can be drawn, in two links: the shipped fonts map
 * each code point the presenter loads, and the game's texts use only those code points. The texts
 * come from a played layout survey and from labels built out of game values that a play-through
 * may not reach. A last test proves that the lookup does report a missing character, so the other
 * checks cannot pass by finding nothing.
 */
using System.Globalization;
using Swarmline.Engine.UI;
using Swarmline.MediationSdk;

namespace Swarmline.Game.Tests.Layout;

// One survey at a time: each plays the game through eight times on the shared machine.
[Collection("Layout survey")]
public sealed class GlyphTests
{
    private static string FontFile(string name) => Path.GetFullPath(Path.Combine(ShippedLevels.Directory, "..", "fonts", name));

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_font_has_a_glyph_for_every_code_point_the_presenter_loads(string file)
    {
        HashSet<int> mapped = TrueTypeCmap.Read(FontFile(file));
        int[] missing = FontGlyphs.Codepoints().Where(c => !mapped.Contains(c)).ToArray();
        Assert.True(missing.Length == 0, "missing: " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4", CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Every_text_seen_on_any_screen_has_every_glyph_in_the_loaded_set()
    {
        var survey = LayoutSurvey.Of(LayoutSize.Parse("540x960"));
        // These two lines prove that the survey really reached an advert; without them the check
        // below could pass on a set lacking its texts.
        Assert.Contains("CLOSE ✕", survey.Texts);
        Assert.Contains(survey.Texts, t => t.StartsWith("AD  ·  ", StringComparison.Ordinal));
        AssertCovered(survey.Texts);
    }

    [Fact]
    public void Texts_made_from_game_values_keep_to_the_loaded_set()
    {
        var texts = new List<string>();
        foreach (AdNetwork network in Enum.GetValues<AdNetwork>())
        {
            texts.Add(network.ToString());
            texts.Add($"AD  ·  {network}");
        }
        texts.AddRange(["AD  ·  banner", "Rewarded advert", "Advert", "Tap to learn more", "You can close this advert", "Closes in 15 s", "CLOSE ✕"]);
        // One gate for each sign, so the labels are written by the game's own code instead of
        // being copied here.
        using var world = new TestWorld(c =>
        {
            foreach (Sign sign in Enum.GetValues<Sign>())
            {
                IncreasementAreaController gate = TestWorld.AddGate(c, 50f, sign, 10);
                gate._valueText = new Swarmline.Engine.GameObject(c, "Label").AddComponent<Swarmline.Engine.Rendering.WorldText>();
            }
        });
        // The labels are read only after a frame has run, which gives the gates the chance to
        // write them.
        world.Engine.Step(1f / 60f);
        var gates = new List<IncreasementAreaController>();
        world.Engine.FindObjectsOfType(gates);
        // Guards against a search that finds too few gates and so leaves a sign untested.
        Assert.Equal(Enum.GetValues<Sign>().Length, gates.Count);
        texts.AddRange(gates.Select(g => g._valueText!.Text));
        texts.AddRange(["-200", "+200", "Score: 1234567890", "100%", "x" + int.MaxValue.ToString(CultureInfo.InvariantCulture)]);
        AssertCovered(texts);
    }

    [Fact]
    public void A_character_outside_the_set_is_found()
    {
        // U+2716 is the heavy lookalike of the U+2715 used on the close button; only the latter is
        // in the set. The second call shows that -1 means nothing is missing.
        Assert.Equal(0x2716, FontGlyphs.FirstMissing("CLOSE ✖"));
        Assert.Equal(-1, FontGlyphs.FirstMissing("÷ × ✕ −"));
    }

    private static void AssertCovered(IEnumerable<string> texts)
    {
        // FirstMissing is asked only about texts that failed, so the message never has to format
        // -1.
        string[] bad = texts.Where(t => !FontGlyphs.Covers(t)).Select(t => $"'{t}' lacks U+{FontGlyphs.FirstMissing(t):X4}").ToArray();
        Assert.True(bad.Length == 0, string.Join("\n", bad));
    }
}
