/*
 * Plays swarms against areas of enemy bees, where one bee of each side falls per exchange. The
 * area fills on the first step; once the leader enters, it stops and the fight state holds until
 * no enemies are left, after which the area clears itself and the leader moves on, or the level is
 * lost if the swarm is empty too. The tests check the counts, the pace, the label and the trace of
 * such fights. Others check the places that bees take in the two formations, and how a single
 * enemy dies.
 */
using System.Numerics;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Engine.Physics;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

public sealed class EnemyAreaTests
{
    [Fact]
    public void Twelve_bees_against_five_leave_seven_and_the_leader_moves_on_in_the_wide_formation()
    {
        EnemyAreaController? area = null;
        using var w = new FightWorld(12, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(3f, 5)));
        // The enemies don't exist until the area's first step, so their count is read after it.
        w.Engine.Step(1f / 60f);
        Assert.Equal(5, area!.EnemyBeesCount);
        w.Hub.IsGameplay = true;
        Assert.True(w.RunUntil(() => !w.Leader.Moving, 2f));
        Assert.True(w.Hub.FightState);
        Assert.Same(area, w.Leader.enemyArea);
        Assert.True(w.RunUntil(() => w.Leader.Moving, 3f));

        // Five exchanges cost each side five bees, and 12 − 5 = 7.
        Assert.Equal(7, w.Leader._addBees.Count);
        Assert.False(w.Hub.FightState);
        Assert.Equal(0, area.EnemyBeesCount);
        // The collider goes off at the clearing, while the area itself lives on for about a
        // second.
        Assert.False(area.GetComponent<Collider>()!.Enabled);
        Assert.Single(w.Events("hook"), e => e.GetProperty("name").GetString() == "RefreshBees");
        w.World.Run(1.1f);
        Assert.True(area.IsDestroyed);
        Assert.Equal(7, w.Leader._addBees.Count);
    }

    [Fact]
    public void A_cleared_area_re_forms_the_survivors_in_the_wide_formation()
    {
        // 470 bees less the 5 lost leave 465, so the 456th bee that this test measures still
        // exists after the fight.
        using var w = new FightWorld(470, c => LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(3f, 5)));
        w.Engine.Step(1f / 60f);
        // In the spawn formation the 456th bee takes the first place again.
        Assert.Equal(0.5f, w.Leader._addBees[455].GetComponent<AddBeeController>()!.Offset.Length(), 3);
        w.Hub.IsGameplay = true;
        Assert.True(w.RunUntil(() => !w.Leader.Moving, 2f));
        Assert.True(w.RunUntil(() => w.Leader.Moving, 3f));
        Assert.Equal(465, w.Leader._addBees.Count);
        // The wide formation has room for 1905: the 456th bee now stands on its eleventh ring.
        Assert.Equal(2.5f, w.Leader._addBees[455].GetComponent<AddBeeController>()!.Offset.Length(), 3);
        // The first place is the same in both formations, so only bees past the spawn formation's
        // last place show the difference.
        Assert.Equal(0.5f, w.Leader._addBees[0].GetComponent<AddBeeController>()!.Offset.Length(), 3);
    }

    [Fact]
    public void The_fight_is_traced_from_entry_through_each_exchange_to_the_clearing()
    {
        using var w = new FightWorld(12, c => LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(3f, 5)));
        w.Hub.IsGameplay = true;
        // The leader also moves outside a fight before it reaches the area, so the count of 7 is
        // what tells the end from the start.
        w.RunUntil(() => w.Leader.Moving && w.Hub.FightState is false && w.Leader._addBees.Count == 7, 4f);
        List<JsonElement> fight = w.Events("fight");
        Assert.Equal(["enter", "exchange", "exchange", "exchange", "exchange", "exchange", "clear"], fight.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(12, fight[0].GetProperty("bees").GetInt32());
        Assert.Equal(5, fight[0].GetProperty("enemies").GetInt32());
        // Each exchange is traced once both bees have fallen, so the first one already shows 11
        // against 4.
        Assert.Equal([11, 10, 9, 8, 7], fight.Skip(1).Take(5).Select(e => e.GetProperty("bees").GetInt32()));
        Assert.Equal([4, 3, 2, 1, 0], fight.Skip(1).Take(5).Select(e => e.GetProperty("enemies").GetInt32()));
        Assert.All(fight, e => Assert.Equal("enemy", e.GetProperty("area").GetString()));
    }

    [Fact]
    public void Eight_against_eight_empties_both_sides_clears_the_area_and_loses_the_level()
    {
        EnemyAreaController? area = null;
        using var w = new FightWorld(8, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(3f, 8)));
        bool lost = false;
        w.Hub.LoseGame += () => lost = true;
        w.Hub.IsGameplay = true;
        Assert.True(w.RunUntil(() => lost, 4f));
        // With equal sides the last exchange empties both, and the level is lost although the area
        // was cleared.
        Assert.Empty(w.Leader._addBees);
        Assert.Equal(0, area!.EnemyBeesCount);
        Assert.False(w.Hub.IsGameplay);
        // The clearing is still traced, and only once, when the swarm dies with the last enemy.
        Assert.Single(w.Events("fight"), e => e.GetProperty("event").GetString() == "clear");
    }

    [Fact]
    public void At_a_physics_step_of_two_hundredths_a_pair_falls_on_every_third_step()
    {
        EnemyAreaController? area = null;
        using var w = new FightWorld(20, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(1f, 10)));
        w.Engine.Step(0.02f);
        w.Hub.IsGameplay = true;
        var steps = new List<int>();
        int last = 10;
        // The limit of 200 frames keeps a stalled fight from looping forever; the count of ten
        // deaths below then fails.
        for (int frame = 0; frame < 200 && area!.EnemyBeesCount > 0; frame++)
        {
            // One physics step per frame, so a frame number is a step number.
            w.Engine.Step(0.02f);
            if (area.EnemyBeesCount != last)
            {
                // No frame may take more than one enemy, or the noted steps would not stand for
                // single deaths.
                Assert.Equal(last - 1, area.EnemyBeesCount);
                last = area.EnemyBeesCount;
                steps.Add(frame);
            }
        }
        Assert.Equal(10, steps.Count);
        for (int i = 1; i < steps.Count; i++)
        {
            // Three steps of 0.02 s put 0.06 s between deaths. The time to the first death is not
            // checked, as it includes the way to the area.
            Assert.Equal(3, steps[i] - steps[i - 1]);
        }
        Assert.Equal(10, w.Leader._addBees.Count);
    }

    [Fact]
    public void An_area_of_value_zero_clears_itself_at_once_and_the_leader_never_stops_there()
    {
        EnemyAreaController? area = null;
        using var w = new FightWorld(3, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(2f, 0)));
        w.Engine.Step(1f / 60f);
        // Already off after the first step and before play starts, so the leader has nothing to
        // run into.
        Assert.False(area!.GetComponent<Collider>()!.Enabled);
        Assert.False(area.GetComponentInChildren<Swarmline.Engine.Rendering.WorldText>(includeInactive: true)!.GameObject.ActiveInHierarchy);
        w.Hub.IsGameplay = true;
        for (int i = 0; i < 60; i++)
        {
            w.Engine.Step(1f / 60f);
            Assert.True(w.Leader.Moving);
        }
        // The area lies at z 2, so being beyond 6 proves that the leader passed it and did not
        // just keep moving before it.
        Assert.True(w.Leader.Transform.Position.Z > 6f);
        Assert.False(w.Hub.FightState);
        Assert.Equal(3, w.Leader._addBees.Count);
        // An empty area still goes through the clearing and has the swarm re-formed once.
        Assert.Single(w.Events("hook"), e => e.GetProperty("name").GetString() == "RefreshBees");
    }

    [Fact]
    public void The_label_shows_the_remaining_enemies_and_hides_when_the_area_is_cleared()
    {
        EnemyAreaController? area = null;
        using var w = new FightWorld(9, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(3f, 4)));
        w.Engine.Step(1f / 60f);
        Assert.Equal("4", area!._valueText!.Text);
        w.Hub.IsGameplay = true;
        var shown = new List<string>();
        w.RunUntil(() =>
        {
            // The text is noted before the label's visibility is looked at, so the final 0 is
            // caught even if the label hides in the same frame.
            if (shown.Count == 0 || shown[^1] != area._valueText.Text)
            {
                shown.Add(area._valueText.Text);
            }
            return !area._valueText.GameObject.ActiveInHierarchy;
        }, 4f);
        Assert.Equal(["4", "3", "2", "1", "0"], shown);
        // The area's effect plays once for the whole fight, not once per exchange.
        Assert.True(area.GetComponentInChildren<Swarmline.Engine.Effects.ParticleEffect>()!.PlayCount == 1);
    }

    [Fact]
    public void The_enemy_formation_reuses_its_first_place_after_455_bees()
    {
        EnemyAreaController? area = null;
        // One more enemy than the formation has places, and far enough away that no fight disturbs
        // them.
        using var w = new FightWorld(1, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(20f, 456)));
        w.Engine.Step(1f / 60f);
        Assert.Equal(456, area!.EnemyBeesCount);
        Vector3 first = area._enemyBees[0].GetComponent<EnemyController>()!.StartPos;
        Vector3 last = area._enemyBees[455].GetComponent<EnemyController>()!.StartPos;
        // Index 455 is the 456th enemy and wraps round to the place of index 0, so two enemies
        // share one start position.
        Assert.Equal(first, last);
        Vector3 centre = area.Transform.Position;
        Assert.Equal(0.5f, Vector3.Distance(first, centre), 3);
        // Ring 2 has the radius of the area's own table, not the swarm's.
        Assert.Equal(1.5f, Vector3.Distance(area._enemyBees[5].GetComponent<EnemyController>()!.StartPos, centre), 3);
        // Index 454 holds the last place before the wrap, on the outermost radius.
        Assert.Equal(5.5f, Vector3.Distance(area._enemyBees[454].GetComponent<EnemyController>()!.StartPos, centre), 3);
    }

    [Fact]
    public void A_dying_enemy_bee_leaves_the_list_at_once_is_untagged_hidden_and_gone_after_the_delay()
    {
        EnemyAreaController? area = null;
        using var w = new FightWorld(1, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(20f, 3)));
        w.Engine.Step(1f / 60f);
        GameObject bee = area!._enemyBees[0];
        EnemyController enemy = bee.GetComponent<EnemyController>()!;
        enemy.TakeDamage();
        Assert.Equal(2, area.EnemyBeesCount);
        Assert.DoesNotContain(bee, area._enemyBees);
        Assert.Equal(GameObject.Untagged, bee.Tag);
        Assert.False(enemy._model!.ActiveSelf);
        // Searching at the bee's own position for its old tag must find nothing, so that swarm
        // bees don't go after an enemy that is already dying.
        Assert.Null(w.Engine.Physics.FindNearest(bee.Transform.Position, 0.01f, "Enemy"));
        // Still there after 0.3 s and gone after 0.5 s, so the delay lies between the two.
        w.World.Run(0.3f);
        Assert.False(bee.IsDestroyed);
        w.World.Run(0.2f);
        Assert.True(bee.IsDestroyed);
    }

    [Fact]
    public void Swarm_bees_in_a_fight_fly_at_the_enemies_and_enemy_bees_at_the_swarm()
    {
        EnemyAreaController? area = null;
        using var w = new FightWorld(40, c => area = LevelSceneBuilder.BuildEnemyArea(c, FightWorld.Enemy(3f, 30)));
        w.Hub.IsGameplay = true;
        Assert.True(w.RunUntil(() => w.Hub.FightState, 2f));
        float before = MeanZ(w.Leader._addBees);
        // Short enough that both sides still have bees to measure.
        w.World.Run(0.3f);
        // The leader stands still during the fight, so the gain in z is the bees' own flight
        // towards the enemies.
        Assert.True(MeanZ(w.Leader._addBees) > before + 0.3f);
        // One enemy well off its start position is enough, as not all of them need have set out
        // yet.
        Assert.Contains(area!._enemyBees, e => Vector3.Distance(e.Transform.Position, e.GetComponent<EnemyController>()!.StartPos) > 0.3f);
    }

    /// <summary>
    /// The list must not be empty: 0 / 0 gives NaN, which makes the comparison in the test false.
    /// </summary>
    private static float MeanZ(List<GameObject> bees)
    {
        float sum = 0f;
        foreach (GameObject b in bees)
        {
            sum += b.Transform.Position.Z;
        }
        return sum / bees.Count;
    }
}
