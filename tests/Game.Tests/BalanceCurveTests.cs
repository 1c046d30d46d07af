/*
 * Holds the shipped levels to an intended difficulty curve, using play results rather than the
 * level data. One measured curve reaches the tests through a class fixture; they read its
 * campaign, its grid of level against add-bee level, its thresholds and its random-gate runs. The
 * seed test also plays level 1 afresh, and the last test checks the written report and samples
 * pixels of the heatmap drawn from the same curve. Several expectations are figures of the levels
 * as shipped, so a change to a level or to the bot can fail them with the test code untouched.
 */
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

/// <summary>The shipped levels' difficulty curve, measured once for all the tests here (about 6 s of headless play).</summary>
public sealed class ShippedCurve
{
    /// <summary>
    /// The initializer does the measuring, so the cost falls on building the fixture, and an
    /// exception there fails the tests that depend on it.
    /// </summary>
    public BalanceCurve Curve { get; } = BalanceCurve.Measure(ShippedLevels.Directory);
}

/// <summary>
/// xUnit makes a new instance of this class per test but hands them the same fixture, so a test
/// must only read the curve.
/// </summary>
public sealed class BalanceCurveTests(ShippedCurve shipped) : IClassFixture<ShippedCurve>
{
    private BalanceCurve Curve => shipped.Curve;

    [Fact]
    public void A_new_player_who_buys_what_the_bot_buys_wins_every_level_in_sequence()
    {
        // The formatted curve is the failure message, so a failed run shows all its figures at
        // once.
        Assert.True(Curve.CampaignWinsAll, Curve.Format());
        Assert.Equal(Curve.Levels, Curve.Campaign.Select(c => c.Level));
        // The shop is used: the campaign ends with more starting bees than it began with, and never
        // with fewer than the level it plays needs.
        Assert.True(Curve.Campaign[^1].AddBees > Curve.Campaign[0].AddBees);
        // Should a level have no threshold, the comparison with null is false and the level fails
        // here.
        Assert.All(Curve.Campaign, c => Assert.True(c.AddBees >= Curve.Threshold(c.Level), $"level {c.Level} at add-bee level {c.AddBees}"));
    }

    [Fact]
    public void Levels_1_to_3_are_won_from_one_bee_and_every_later_level_needs_more_and_never_less_than_the_one_before()
    {
        Assert.All(new[] { 1, 2, 3 }, l => Assert.Equal(1, Curve.Threshold(l)));
        // Starts at the threshold of levels 1 to 3 and then carries each level's need to the next.
        // If level 4 needs 2, level 5 may need 2 or more but not 1.
        int previous = 1;
        foreach (int level in Curve.Levels.Where(l => l >= 4))
        {
            int? needed = Curve.Threshold(level);
            Assert.NotNull(needed);
            Assert.InRange(needed.Value, Math.Max(2, previous), BalanceCurve.AddBeeLevels[^1]);
            // The add-bee level just below must lose, or the threshold would not be the lowest
            // that wins. The range check above keeps it at 2 or more, so this cell is never below
            // add-bee level 1.
            Assert.False(Curve.Cell(level, needed.Value - 1).Won);
            previous = needed.Value;
        }
        Assert.True(previous >= 5, "the last level should need several bought bees");
    }

    [Fact]
    public void Each_more_starting_bee_brings_more_bees_to_the_finish_once_a_level_is_won()
    {
        Assert.Empty(Curve.FlatSteps());
        // And by more than one: the gates multiply what the shop adds.
        foreach (int level in Curve.Levels)
        {
            // The won runs stay in the order of the add-bee levels, so the first and last are the
            // weakest and strongest wins.
            var won = BalanceCurve.AddBeeLevels.Select(b => Curve.Cell(level, b)).Where(r => r.Won).ToList();
            // Asks for an average of five more bees per step: ten won cells are nine steps, so at
            // least 45 bees. A level with a single won cell passes with 0 against 0.
            Assert.True(won[^1].BeesAtFinish - won[0].BeesAtFinish >= 5 * (won.Count - 1), $"level {level}");
        }
    }

    [Fact]
    public void Picking_gates_at_random_loses_levels_that_picking_the_better_gate_wins_but_not_the_first_two()
    {
        IReadOnlyList<(int Seed, BalanceReport.Result Result)> losses = Curve.RandomLosses();
        Assert.True(losses.Select(l => l.Result.Level).Distinct().Count() >= 3, Curve.Format());
        // Every seed has to lose somewhere, so one unlucky seed can't supply all the losses.
        Assert.All(BalanceCurve.RandomSeeds, s => Assert.Contains(losses, l => l.Seed == s));
        Assert.All(Curve.RandomGates.Where(r => r.Result.Level <= 2), r => Assert.True(r.Result.Won, $"level {r.Result.Level}, seed {r.Seed}"));
    }

    [Fact]
    public void The_random_gate_bot_picks_the_same_gates_for_the_same_seed_and_other_gates_for_another()
    {
        BalanceReport.Result first = BalanceReport.Play(ShippedLevels.Directory, 1, 1, randomGates: 7);
        BalanceReport.Result again = BalanceReport.Play(ShippedLevels.Directory, 1, 1, randomGates: 7);
        Assert.Equal(first, again);
        // A set keeps distinct counts only, so a single entry means that the six seeds brought the
        // same number of bees to the finish.
        var others = Enumerable.Range(1, 6).Select(s => BalanceReport.Play(ShippedLevels.Directory, 1, 1, randomGates: s).BeesAtFinish).ToHashSet();
        Assert.True(others.Count > 1, "six seeds all picked alike");
        // Level 1's better gates give the most bees; random picks give fewer or as many, never more.
        Assert.All(others, b => Assert.True(b <= Curve.Cell(1, 1).BeesAtFinish));
    }

    [Fact]
    public void The_report_states_the_four_figures_and_the_heatmap_marks_losses_colours_wins_and_frames_the_campaign()
    {
        string text = Curve.Format();
        // These texts pin both the wording and the measured values, so they need updating together
        // with the report's format or the levels' balance.
        Assert.Contains("(a) campaign: 10 of 10 levels won in sequence", text, StringComparison.Ordinal);
        Assert.Contains("(b) add-bee level needed to win: L1 1; L2 1; L3 1; L4 2;", text, StringComparison.Ordinal);
        Assert.Contains("(c) won neighbours whose bees at the finish do not rise: 0", text, StringComparison.Ordinal);
        Assert.Contains("(d) random-gate runs lost where the better-gate bot wins:", text, StringComparison.Ordinal);

        PlotCanvas image = BalanceHeatmap.Render(Curve);
        // Cell positions count from zero while levels and add-bee levels count from one, hence the
        // two subtractions.
        uint Centre(int level, int addBees)
        {
            (int x, int y, int w, int h) = BalanceHeatmap.CellBounds(level - 1, addBees - 1);
            // Left of the centre: on the loss cross's arm or the won cell's fill, clear of its number.
            return image[x + 8, y + (h / 2)];
        }
        // Level 10 with one bee is a loss, level 4 at add-bee level 2 is its weakest win, and
        // level 6 at 10 is a win with many bees.
        uint lost = Centre(10, 1);
        uint few = Centre(4, 2);
        uint many = Centre(6, 10);
        Assert.NotEqual(few, many);
        Assert.NotEqual(lost, few);
        Assert.True(Brightness(many) > Brightness(few), "more bees should be brighter");
        // Samples two pixels in from the cell's left side, where the campaign's frame covers the
        // fill.
        uint Edge(int level, int addBees)
        {
            (int x, int y, _, int h) = BalanceHeatmap.CellBounds(level - 1, addBees - 1);
            return image[x + 2, y + (h / 2)];
        }
        BalanceReport.CampaignLevel early = Curve.Campaign[1];
        BalanceReport.CampaignLevel late = Curve.Campaign[^1];
        // Two campaign cells with different results share one edge colour, which shows that it is
        // the frame's and not the fill's. The cell one add-bee level up is off the campaign's path
        // and must differ.
        Assert.Equal(Edge(early.Level, early.AddBees), Edge(late.Level, late.AddBees));
        Assert.NotEqual(Edge(early.Level, early.AddBees), Centre(early.Level, early.AddBees));
        Assert.NotEqual(Edge(early.Level, early.AddBees), Edge(early.Level, early.AddBees + 1));
    }

    /// <summary>
    /// Adds the three low bytes and ignores the top one, giving 0 to 765. For example 0xFF102030
    /// gives 16 + 32 + 48 = 96.
    /// </summary>
    private static int Brightness(uint c) => (int)(((c >> 16) & 0xFF) + ((c >> 8) & 0xFF) + (c & 0xFF));
}
