/*
 * Checks the swarm's rules: how gates change the bee count, the pause after a gate, the places
 * bees take around the leader, and how bees and runs are lost. The pure sums and formations are
 * called directly on PlayerController, while the rest plays out in a TestWorld built with a leader
 * and gates. There the first step spawns the swarm, and setting IsGameplay starts the leader's
 * run. Without a stored AddBees value the swarm is a single bee, which several expected counts
 * rely on.
 */
using System.Numerics;
using Swarmline.Engine;

namespace Swarmline.Game.Tests;

public sealed class SwarmTests
{
    /// <summary>
    /// Division rounds halves to the even number: 7 / 2 = 3.5 gives 4, 5 / 2 = 2.5 gives 2 and 1 /
    /// 2 gives 0. Dividing by 0 empties the swarm, and a sign outside the enum leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData(Sign.addit, 5, 10, 15)]
    [InlineData(Sign.multi, 3, 10, 30)]
    [InlineData(Sign.multi, 1, 10, 10)]
    [InlineData(Sign.subtrac, 4, 10, 6)]
    [InlineData(Sign.subtrac, 12, 10, 0)]
    [InlineData(Sign.divis, 2, 7, 4)]
    [InlineData(Sign.divis, 2, 5, 2)]
    [InlineData(Sign.divis, 2, 1, 0)]
    [InlineData(Sign.divis, 0, 9, 0)]
    [InlineData((Sign)9, 5, 10, 10)]
    public void A_gate_changes_the_swarm_by_its_sign_and_value(Sign sign, int value, int bees, int expected)
    {
        int added = PlayerController.GateResult(sign, value, bees, out bool replace);
        // GateResult returns bees to add and says whether they replace the old ones, so the total
        // is rebuilt here. A negative result counts as 0, as when 12 is taken from 10.
        Assert.Equal(expected, Math.Max(0, added) + (replace ? 0 : bees));
    }

    [Fact]
    public void A_gate_on_the_track_rebuilds_the_swarm_and_hides_itself()
    {
        PlayerController? player = null;
        IncreasementAreaController? gate = null;
        using var world = new TestWorld(c =>
        {
            SaveController.SetLevel(1);
            c.Store.SetInt("AddBees", 10);
            player = TestWorld.AddLeader(c, Vector3.Zero);
            gate = TestWorld.AddGate(c, 3f, Sign.subtrac, 4);
        });
        // One step with gameplay still off spawns the 10 stored bees before the leader can move,
        // so the later 6 comes from the gate alone.
        world.Engine.Step(1f / 60f);
        Assert.Equal(10, player!._addBees.Count);
        world.Hub.IsGameplay = true;
        world.Run(0.5f);
        Assert.Equal(6, player._addBees.Count);
        Assert.False(gate!.GameObject.ActiveSelf);
        Assert.All(player._addBees, b => Assert.Equal(player.Transform, b.Transform.Parent));
    }

    [Fact]
    public void A_second_gate_within_half_a_second_has_no_effect_and_stays_visible()
    {
        PlayerController? player = null;
        IncreasementAreaController? second = null;
        using var world = new TestWorld(c =>
        {
            player = TestWorld.AddLeader(c, Vector3.Zero);
            TestWorld.AddGate(c, 2f, Sign.addit, 5);
            second = TestWorld.AddGate(c, 5f, Sign.addit, 7);
        });
        world.Hub.IsGameplay = true;
        world.Run(0.8f);
        // One bee plus 5 is 6; had the second gate counted, the swarm would be 13. GatesOpen being
        // true again shows the pause has ended without the passed gate taking effect late.
        Assert.Equal(6, player!._addBees.Count);
        Assert.True(second!.GameObject.ActiveSelf);
        Assert.True(player.GatesOpen);
    }

    [Fact]
    public void The_gate_pause_lasts_half_a_second()
    {
        PlayerController? player = null;
        using var world = new TestWorld(c =>
        {
            player = TestWorld.AddLeader(c, Vector3.Zero);
            TestWorld.AddGate(c, 1f, Sign.addit, 5);
        });
        world.Hub.IsGameplay = true;
        double closedAt = -1;
        // The limit of 2 on the clock keeps both loops finite. If the gate never closes, the
        // second loop doesn't run and the measured pause is 0, which fails.
        while (world.Engine.Time.Time < 2 && player!.GatesOpen)
        {
            world.Engine.Step(0.01f);
        }
        closedAt = world.Engine.Time.Time;
        while (world.Engine.Time.Time < 2 && !player!.GatesOpen)
        {
            world.Engine.Step(0.01f);
        }
        // Compared to one decimal place, which leaves room for the 0.01 step.
        Assert.Equal(0.5, world.Engine.Time.Time - closedAt, 1);
    }

    [Fact]
    public void An_emptied_swarm_loses_once_and_stops_the_run()
    {
        PlayerController? player = null;
        int losses = 0;
        using var world = new TestWorld(c =>
        {
            player = TestWorld.AddLeader(c, Vector3.Zero);
            // Halving the single bee rounds to 0, so this gate empties the swarm.
            TestWorld.AddGate(c, 2f, Sign.divis, 2);
        });
        world.Hub.LoseGame += () => losses++;
        world.Hub.IsGameplay = true;
        // The run goes on after the loss, so a loss raised again on later frames would be counted.
        world.Run(1f);
        Assert.Empty(player!._addBees);
        Assert.Equal(1, losses);
        Assert.False(world.Hub.IsGameplay);
    }

    [Fact]
    public void The_formations_hold_455_and_1905_places_and_some_rings_do_not_close()
    {
        Assert.Equal(455, PlayerController.GetPositionListAround(Vector3.Zero, PlayerController.SpawnDistances, PlayerController.SpawnCounts).Count);
        Assert.Equal(1905, PlayerController.GetPositionListAround(Vector3.Zero, PlayerController.WideDistances, PlayerController.WideCounts).Count);
        List<Vector3> ring = PlayerController.GetPositionListAround(Vector3.Zero, 1.5f, 50);
        // The angle between places is cut to whole degrees: 360 / 50 = 7.2 becomes 7, so the last
        // of 50 places lies at 49 * 7 = 343 and leaves a gap of 17. Atan2 answers between -180 and
        // 180, hence 343 - 360 = -17. Z is negated because the ring turns towards negative Z.
        float last = MathF.Atan2(-ring[^1].Z, ring[^1].X) * MathUtil.Rad2Deg;
        Assert.Equal(343f - 360f, last, 2);
        // A count of 0 must give an empty list and not a division by zero.
        Assert.Empty(PlayerController.GetPositionListAround(Vector3.Zero, 1f, 0));
        Assert.Equal(new Vector3(0.5f, 0f, 0f), PlayerController.GetPositionListAround(Vector3.Zero, PlayerController.SpawnDistances, PlayerController.SpawnCounts)[0]);
    }

    [Fact]
    public void The_456th_bee_takes_the_first_spawn_place_again_and_each_bee_sits_mirrored_through_the_leader()
    {
        PlayerController? player = null;
        using var world = new TestWorld(c =>
        {
            c.Store.SetInt("AddBees", 3);
            player = TestWorld.AddLeader(c, new Vector3(1f, 0f, 2f));
        });
        world.Engine.Step(1f / 60f);
        Assert.Equal(3, player!._addBees.Count);
        Assert.All(player._addBees, b => Assert.Equal(0.5f, Vector3.Distance(b.Transform.Position, player.Transform.Position), 4));
        // Place 0 is 0.5 to the leader's right, so the first bee sits 0.5 to its left.
        Assert.Equal(new Vector3(0.5f, 0f, 2f), player._addBees[0].Transform.Position);

        // 3 + 453 = 456 bees for 455 places, so index 455 wraps round to place 0 and shares the
        // first bee's position.
        player.SpawnAddBee(453);
        Assert.Equal(456, player._addBees.Count);
        Assert.Equal(player._addBees[0].Transform.Position, player._addBees[455].Transform.Position);
    }

    [Fact]
    public void A_bee_that_touches_a_saw_leaves_the_count_at_once_and_the_scene_0_4_s_later()
    {
        PlayerController? player = null;
        using var world = new TestWorld(c =>
        {
            player = TestWorld.AddLeader(c, Vector3.Zero);
        });
        world.Engine.Step(0.02f);
        // The bee is kept in a local because the list will be empty after the hit.
        GameObject bee = player!._addBees[0];
        var saw = new GameObject(world.Engine, "Saw") { Tag = "Saw" };
        // The lone bee sits 0.5 to the leader's left, so the saw is placed right on it.
        saw.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        saw.AddComponent<Swarmline.Engine.Physics.SphereCollider>().Radius = 0.3f;
        world.Engine.Step(0.02f);
        Assert.Empty(player._addBees);
        Assert.Equal(GameObject.Untagged, bee.Tag);
        Assert.False(bee.IsDestroyed);
        // 0.35 / 0.02 rounds up to 18 frames, 0.36 s after the hit and still short of 0.4. The
        // next five frames reach 0.46 s, past it.
        world.Run(0.35f, 0.02f);
        Assert.False(bee.IsDestroyed);
        world.Run(0.1f, 0.02f);
        Assert.True(bee.IsDestroyed);
    }
}
