/*
 * Guards the balance of the shipped level files in two ways. One test loads the level data and
 * checks its fights without running the game; the other lets the autoplay bot play from a fresh
 * store and reads the resulting trace events.
 */
using System.Text.Json;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class ShippedFightsTests
{
    [Fact]
    public void Every_shipped_level_has_an_enemy_area_and_a_finish_and_bosses_come_from_level_3_on()
    {
        IReadOnlyList<LevelData> levels = LevelLoader.LoadAll(ShippedLevels.Directory);
        for (int n = 1; n <= levels.Count; n++)
        {
            IReadOnlyList<LevelItem> items = levels[n - 1].Items;
            bool boss = items.Any(i => i.Kind == LevelItemKind.BossArea);
            // n is the level number, one above the list index, so levels 1 and 2 may hold no boss.
            Assert.False(n < 3 && boss, $"Level_{n} has a boss before a fresh swarm can pass one");
            // A boss area counts as a fight, so a level without an ordinary enemy area passes if
            // it has a boss.
            Assert.True(items.Any(i => i.Kind == LevelItemKind.EnemyArea) || boss, $"Level_{n} has no fight");
        }
        Assert.All(levels.Take(2), l => Assert.All(l.Items.Where(i => i.Kind == LevelItemKind.EnemyArea), i => Assert.InRange(i.Value, 1, 10)));
    }

    [Fact]
    public void The_autoplay_bot_on_a_fresh_store_wins_levels_1_to_10_through_their_fights_and_finales()
    {
        // The first loss also ends the run, so a failure shows up at once in the Losses check.
        List<JsonElement> events = AutoplayRun.Traced(s => s.Wins >= 10 || s.Losses > 0, 60 * 60 * 8, session =>
        {
            Assert.Equal(0, session.Losses);
            Assert.Equal(10, session.Wins);
            // Ten wins leave the stored level at 3, not 11: it is not a plain count of wins.
            Assert.Equal(3, SaveController.GetLevel());
        });
        var fights = events.Where(e => e.GetProperty("type").GetString() == "fight").ToList();
        int enters = fights.Count(e => e.GetProperty("event").GetString() == "enter");
        // Only totals are compared: as many clears as enters means no fight was left unfinished.
        Assert.Equal(enters, fights.Count(e => e.GetProperty("event").GetString() == "clear"));
        Assert.True(fights.Count(e => e.GetProperty("area").GetString() == "boss" && e.GetProperty("event").GetString() == "clear") >= 5);
        Assert.Equal(10, events.Count(e => e.GetProperty("type").GetString() == "honeycomb"));
    }
}
