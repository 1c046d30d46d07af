/*
 * Drives a leader through small hand-made worlds to check how it finishes, centres and steers.
 * Each test fills a TestWorld in its setup callback, switches the hub to gameplay and runs fixed
 * 0.02 s steps. Zones are plain trigger boxes known by their tag, so no level file is needed. The
 * assertions then read the leader's and the hub's state directly.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Input;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Rendering;

namespace Swarmline.Game.Tests;

public sealed class LeaderTests
{
    /// <summary>
    /// Builds a trigger 10 wide and 4 high, so the leader meets it wherever it is on the track. The
    /// tag tells the leader what it has entered.
    /// </summary>
    private static GameObject Zone(EngineContext c, string tag, float z, float depth)
    {
        var zone = new GameObject(c, tag) { Tag = tag, Layer = 3 };
        zone.Transform.Position = new Vector3(0f, 0f, z);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 4f, depth);
        return zone;
    }

    [Fact]
    public void At_the_finish_the_count_is_handed_over_the_hooks_fire_in_order_and_the_swarm_turns_round()
    {
        PlayerController? player = null;
        using var world = new TestWorld(c =>
        {
            // Stored before the leader is added, so that its swarm starts with 7 bees, the number
            // the hub must hold at the end.
            c.Store.SetInt("AddBees", 7);
            player = TestWorld.AddLeader(c, Vector3.Zero);
            var label = new GameObject(c, "Label");
            var text = new GameObject(c, "Text");
            // The text needs a parent because the finish hides the whole label, which the test
            // reads through the text's parent.
            text.Transform.SetParent(label.Transform);
            player._beesText = text.AddComponent<WorldText>();
            Zone(c, "Finish", 3f, 1f);
        });
        var order = new List<string>();
        world.Engine.Step(0.02f);
        // Both handlers write to one list, so the comparison checks the order and also that each
        // hook fired just once.
        world.Hub.Honecomb += () => order.Add("Honecomb");
        world.Hub.FinalScreen += () => order.Add("FinalScreen");
        world.Hub.IsGameplay = true;
        world.Run(0.5f, 0.02f);
        Assert.Equal(new[] { "Honecomb", "FinalScreen" }, order);
        Assert.Equal(7, world.Hub.BeesCount);
        Assert.False(world.Hub.IsGameplay);
        Assert.False(player!._beesText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.All(player._addBees, b => Assert.Equal(180f, b.Transform.EulerAngles.Y, 1));
        // The position is kept and compared exactly after another half second, which shows that
        // the leader has really stopped and is not just slowing down.
        float z = player.Transform.Position.Z;
        world.Run(0.5f, 0.02f);
        Assert.Equal(z, player.Transform.Position.Z);
    }

    [Fact]
    public void Inside_the_honeycomb_approach_steering_stops_and_the_leader_slides_to_the_middle()
    {
        PlayerController? player = null;
        using var world = new TestWorld(c =>
        {
            player = TestWorld.AddLeader(c, new Vector3(3f, 0f, 0f));
            Zone(c, "Honeycomb", 12f, 20f);
        });
        world.Hub.IsGameplay = true;
        world.Run(1.5f, 0.02f);
        Assert.False(player!.Steering);
        // The leader starts at x 3 and must end within 0.05 of the middle without crossing to the
        // negative side.
        Assert.InRange(player.Transform.Position.X, 0f, 0.05f);
    }

    [Fact]
    public void Steering_is_relative_to_where_the_touch_began_and_never_leaves_the_track()
    {
        PlayerController? player = null;
        Joystick? stick = null;
        using var world = new TestWorld(c =>
        {
            player = TestWorld.AddLeader(c, new Vector3(1f, 0f, 0f));
            stick = new GameObject(c, "Stick").AddComponent<Joystick>();
            player._joystick = stick;
        });
        world.Hub.IsGameplay = true;
        world.Engine.Step(0.02f);
        world.Engine.Input.SetPointer(true, new Vector2(500f, 500f));
        world.Engine.Step(0.02f);
        // The press frame still steers towards the old anchor (0), then anchors where the leader is.
        float anchor = player!.StartJoystickPos;
        // From x 1 the leader moves 0.06 towards 0 in one 0.02 s frame, a sideways speed of 3
        // units per second.
        Assert.Equal(0.94f, anchor, 3);
        Assert.Equal(anchor, player.Transform.Position.X);
        stick!.SetKeyboardAxis(0.5f, 0f);
        world.Run(4f, 0.02f);
        // Half a stick is worth 2 units from the anchor, so the target is 0.94 + 2 = 2.94. Four
        // seconds is ample time to get there.
        Assert.Equal(anchor + 2f, player.Transform.Position.X, 2);
        stick.SetKeyboardAxis(1f, 0f);
        world.Run(4f, 0.02f);
        // At the same scale a full stick would aim at 0.94 + 4 = 4.94, so ending at 4 shows the
        // limit of the track.
        Assert.Equal(4f, player.Transform.Position.X, 3);
    }
}
