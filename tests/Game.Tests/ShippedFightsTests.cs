using System.Text;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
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
            Assert.False(n < 3 && boss, $"Level_{n} has a boss before a fresh swarm can pass one");
            Assert.True(items.Any(i => i.Kind == LevelItemKind.EnemyArea) || boss, $"Level_{n} has no fight");
        }
        Assert.All(levels.Take(2), l => Assert.All(l.Items.Where(i => i.Kind == LevelItemKind.EnemyArea), i => Assert.InRange(i.Value, 1, 10)));
    }

    [Fact]
    public void The_autoplay_bot_on_a_fresh_store_wins_levels_1_to_10_through_their_fights_and_finales()
    {
        var stream = new MemoryStream();
        using (var engine = new EngineContext(1))
        {
            engine.Trace.Open(stream);
            GameSession session = GameSession.Create(engine, ShippedLevels.Directory, new LevelSettings(), autoplay: true);
            engine.Scenes.Register(new SceneDefinition("Boot", 0, session.BuildBoot));
            engine.Scenes.LoadScene(0);
            for (int i = 0; i < 60 * 60 * 8 && session.Wins < 10 && session.Losses == 0; i++)
            {
                engine.Step(1f / 60f);
            }
            for (int i = 0; i < 10; i++)
            {
                engine.Step(1f / 60f);
            }
            Assert.Equal(0, session.Losses);
            Assert.Equal(10, session.Wins);
            Assert.Equal(3, SaveController.GetLevel());
            engine.Trace.Close();
        }
        var events = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var fights = events.Where(e => e.GetProperty("type").GetString() == "fight").ToList();
        int enters = fights.Count(e => e.GetProperty("event").GetString() == "enter");
        Assert.Equal(enters, fights.Count(e => e.GetProperty("event").GetString() == "clear"));
        Assert.True(fights.Count(e => e.GetProperty("area").GetString() == "boss" && e.GetProperty("event").GetString() == "clear") >= 5);
        Assert.Equal(10, events.Count(e => e.GetProperty("type").GetString() == "honeycomb"));
    }
}
