/*
 * Runs a camera behind a target that stands still and checks where it settles, first in play and
 * then after the final-screen signal. The camera starts off to one side, so its sideways move
 * shows that it follows. The signal also leads to the win event, which must come once however
 * often the signal is raised.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Rendering;

namespace Swarmline.Game.Tests;

public sealed class CameraFollowerTests
{
    private static CameraFollower Build(EngineContext c, GameObject target)
    {
        var cam = new GameObject(c, "Camera") { Tag = Camera.MainCameraTag };
        // Only the 2 to the side should vanish; the 10 up and 12 back are the distances to be
        // kept.
        cam.Transform.Position = target.Transform.Position + new Vector3(2f, 10f, -12f);
        cam.AddComponent<Camera>();
        CameraFollower follower = cam.AddComponent<CameraFollower>();
        follower.Target = target;
        return follower;
    }

    [Fact]
    public void While_running_the_camera_centres_on_the_target_keeping_height_and_distance()
    {
        CameraFollower? follower = null;
        using var world = new TestWorld(c => follower = Build(c, new GameObject(c, "Target")));
        world.Run(5f);
        Vector3 p = follower!.Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(10f, p.Y, 3);
        Assert.Equal(-12f, p.Z, 3);
    }

    [Fact]
    public void After_the_finish_it_looks_down_from_higher_and_closer_and_the_win_comes_5_s_later()
    {
        CameraFollower? follower = null;
        using var world = new TestWorld(c => follower = Build(c, new GameObject(c, "Target")));
        var wins = new List<double>();
        world.Hub.WinGame += () => wins.Add(world.Engine.Time.Time);
        world.Engine.Step(0.02f);
        world.Hub.RaiseFinalScreen();
        double finalAt = world.Engine.Time.Time;
        // A second signal in the same frame must not bring a second win.
        world.Hub.RaiseFinalScreen();
        world.Run(8f, 0.02f);
        Vector3 p = follower!.Transform.Position;
        Assert.Equal(14.5f, p.Y, 2);
        // The distance shrinks by 1.75, from 12 to about 6.86, while the height grows from 10 to
        // 14.5.
        Assert.Equal(-12f / 1.75f, p.Z, 2);
        Assert.Equal(70f, follower.Transform.LocalEulerAngles.X, 1);
        Assert.Single(wins);
        Assert.Equal(5.0, wins[0] - finalAt, 1);
    }
}
