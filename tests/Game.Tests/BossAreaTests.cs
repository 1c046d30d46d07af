/*
 * Plays swarms against a boss of 50 hit points, where one strike costs one bee and one hit point.
 * The leader enters the area and stops, the boss strikes until its hit points or the bees run out,
 * and then either the leader moves on or the level is lost. The tests follow this through the
 * hub's states and events, the area's label and the engine's trace. The last two set up the boss
 * by hand, to look at its reach and at how it leaves.
 */
using System.Numerics;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class BossAreaTests
{
    [Fact]
    public void Fifty_one_bees_pass_the_boss_with_one()
    {
        // Assigned by the scene-building lambda, so it stays null until that has run.
        BossAreaController? area = null;
        using var w = new FightWorld(51, c => area = LevelSceneBuilder.BuildBossArea(c, FightWorld.Boss(3f)));
        w.Hub.IsGameplay = true;
        Assert.True(w.RunUntil(() => w.Hub.BossState, 2f));
        Assert.Same(area, w.Leader.bossArea);
        Assert.True(w.RunUntil(() => w.Leader.Moving, 15f));
        // 51 bees less 50 strikes leave one.
        Assert.Single(w.Leader._addBees);
        Assert.Equal(0, area!.HP);
        Assert.False(w.Hub.BossState);
        // Half a second more shows that the beaten boss doesn't take the last bee after all.
        w.World.Run(0.5f);
        Assert.Single(w.Leader._addBees);
        Assert.Single(w.Events("hook"), e => e.GetProperty("name").GetString() == "RefreshBees");
    }

    [Fact]
    public void Fifty_bees_are_wiped_out_by_the_boss_and_the_level_is_lost()
    {
        // Bees and hit points run out on the same strike, and an empty swarm loses even though the
        // boss is down to 0.
        BossAreaController? area = null;
        using var w = new FightWorld(50, c => area = LevelSceneBuilder.BuildBossArea(c, FightWorld.Boss(3f)));
        bool lost = false;
        w.Hub.LoseGame += () => lost = true;
        w.Hub.IsGameplay = true;
        Assert.True(w.RunUntil(() => lost, 15f));
        Assert.Empty(w.Leader._addBees);
        Assert.Equal(0, area!.HP);
    }

    [Fact]
    public void Each_strike_kills_one_bee_and_costs_one_hit_point_and_the_trace_says_so()
    {
        BossAreaController? area = null;
        using var w = new FightWorld(60, c => area = LevelSceneBuilder.BuildBossArea(c, FightWorld.Boss(3f)));
        w.Engine.Step(1f / 60f);
        w.Hub.IsGameplay = true;
        var shown = new List<string>();
        // The condition doubles as a probe: whenever it is evaluated it notes a changed label and
        // checks the balance of the fight. It ends the run only at 0 hit points, since the leader
        // is also moving before the fight.
        w.RunUntil(() =>
        {
            string text = area!._valueText!.Text;
            if (text.Length > 0 && (shown.Count == 0 || shown[^1] != text))
            {
                shown.Add(text);
            }
            // Losses on both sides must match at every look: after 12 strikes 48 bees and 38 hit
            // points remain, and both differences are 12.
            Assert.Equal(60 - w.Leader._addBees.Count, 50 - area.HP);
            return w.Leader.Moving && area.HP == 0;
        }, 15f);
        Assert.Equal(Enumerable.Range(0, 51).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        Assert.False(area!._valueText!.GameObject.ActiveInHierarchy);
        List<JsonElement> fight = w.Events("fight");
        Assert.Equal("enter", fight[0].GetProperty("event").GetString());
        Assert.Equal(50, fight[0].GetProperty("hp").GetInt32());
        var strikes = fight.Where(e => e.GetProperty("event").GetString() == "strike").ToList();
        Assert.Equal(50, strikes.Count);
        // The trace records the state after the strike, so hit points run from 49 to 0 and bees
        // from 59 to 10.
        Assert.Equal(Enumerable.Range(0, 50).Reverse(), strikes.Select(e => e.GetProperty("hp").GetInt32()));
        Assert.Equal(Enumerable.Range(10, 50).Reverse(), strikes.Select(e => e.GetProperty("bees").GetInt32()));
        Assert.Equal("clear", fight[^1].GetProperty("event").GetString());
    }

    [Fact]
    public void A_boss_starts_with_fifty_hit_points_whatever_the_scene_holds()
    {
        BossAreaController? area = null;
        using var w = new FightWorld(1, c =>
        {
            area = LevelSceneBuilder.BuildBossArea(c, FightWorld.Boss(30f));
            // Set while the scene is being built; the first step must replace it with 50.
            area._boss!.HP = 7;
        });
        w.Engine.Step(1f / 60f);
        Assert.Equal(50, area!.HP);
        Assert.Equal("50", area._valueText!.Text);
    }

    // A struck bee lives on for 0.4 s as it dies; the boss must not strike it again, also once the swarm is empty.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_boss_Should_strike_each_bee_once_and_stop_when_the_swarm_is_empty(int bees)
    {
        BossAreaController? area = null;
        using var w = new FightWorld(bees, c => area = LevelSceneBuilder.BuildBossArea(c, FightWorld.Boss(3f)));
        bool lost = false;
        w.Hub.LoseGame += () => lost = true;
        w.Hub.IsGameplay = true;
        Assert.True(w.RunUntil(() => lost, 15f));

        // Far longer than the 0.4 s a bee takes to die, so a second strike at a dying bee would
        // show up in the trace.
        w.World.Run(2f);

        var strikes = w.Events("fight").Where(e => e.GetProperty("event").GetString() == "strike").ToList();
        Assert.Equal(bees, strikes.Count);
        Assert.Equal(50 - bees, area!.HP);
        // Only the last strike may report an empty swarm; an earlier one with 0 bees would mean
        // that the boss went on striking.
        Assert.DoesNotContain(strikes.SkipLast(1), e => e.GetProperty("bees").GetInt32() == 0);
    }

    [Fact]
    public void The_boss_never_loses_hit_points_without_killing_a_bee()
    {
        BossAreaController? area = null;
        GameObject? bee = null;
        using var w = new FightWorld(0, c =>
        {
            area = LevelSceneBuilder.BuildBossArea(c, FightWorld.Boss(30f));
            // One swarm bee out of reach (8 from the boss) that never moves.
            bee = c.Instantiate(GameTemplates.Bee);
            // The boss stands at z 36, which puts the bee at z 28.
            bee.Transform.Position = new Vector3(0f, 0f, 36f - 8f);
        });
        w.Engine.Step(1f / 60f);
        // Set by hand, because no swarm enters the area to start the fight.
        w.Hub.BossState = true;
        w.World.Run(2f);
        BossController boss = area!._boss!;
        // The boss does pick the distant bee as its target, but its timer must not run, or hit
        // points would go without a kill.
        Assert.Same(bee, boss.newTarget);
        Assert.Equal(50, boss.HP);
        Assert.Equal(0f, boss.timer);
        // At 5.5 the bee is within reach, and it loses its tag with the same strike that costs the
        // hit point.
        bee!.Transform.Position = new Vector3(0f, 0f, 36f - 5.5f);
        w.World.Run(0.05f);
        Assert.Equal(49, boss.HP);
        Assert.Equal(GameObject.Untagged, bee.Tag);
    }

    [Fact]
    public void The_beaten_boss_runs_off_along_an_arc_outlives_its_area_and_goes_after_one_and_three_quarter_seconds()
    {
        BossAreaController? area = null;
        using var w = new FightWorld(0, c => area = LevelSceneBuilder.BuildBossArea(c, FightWorld.Boss(30f)));
        w.Engine.Step(0.02f);
        BossController boss = area!._boss!;
        Vector3 start = boss.Transform.Position;
        // Skips the fight; the next step finds no hit points left and starts the escape.
        boss.HP = 0;
        w.Engine.Step(0.02f);
        Assert.True(boss.Running);
        Assert.Equal(GameObject.Untagged, boss.GameObject.Tag);
        // Without a parent the boss isn't destroyed along with its area, which goes first.
        Assert.Null(boss.Transform.Parent);
        // The first step is taken along yaw −15 turned by −15 again: 13 × 0.02 units at yaw −30.
        Vector3 step = boss.Transform.Position - start;
        Assert.Equal(0.26f, step.Length(), 3);
        // With X before Z, Atan2 gives the yaw measured from the forward axis, so the step's
        // direction can be read in degrees.
        Assert.Equal(-30f, MathF.Atan2(step.X, step.Z) * MathUtil.Rad2Deg, 1);
        // Euler angles come back as 0 to 360, so −15 reads as 345; the first step has already
        // turned it by 1.2, to 346.2.
        Assert.Equal(360f - 15f + 1.2f, MathUtil.ToEuler(boss.Transform.Rotation).Y, 2);
        // After about 1.2 s the area is gone and the boss is not; 0.6 s more brings the total to
        // about 1.8 s, just past its end.
        w.World.Run(1.2f, 0.02f);
        Assert.True(area.IsDestroyed);
        Assert.False(boss.IsDestroyed);
        w.World.Run(0.6f, 0.02f);
        Assert.True(boss.IsDestroyed);
    }
}
