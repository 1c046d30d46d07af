/*
 * Gives the swarm tests a small playable level without the shipped content. The constructor
 * registers and loads a scene whose builder makes the hub and then calls the test's own callback,
 * where AddLeader and AddGate place objects. When the constructor returns, the scene is built but
 * no frame has run; the test then steps the engine itself or through Run.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Scenes;

namespace Swarmline.Game.Tests;

/// <summary>A fresh engine with a level scene built by the test: a hub and whatever the test adds.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(Action<EngineContext>? build = null)
    {
        Engine = new EngineContext(1);
        Engine.Scenes.Register(new SceneDefinition("Level_1", 1, (c, _) =>
        {
            // The hub is created before the callback runs, so it already exists for whatever the
            // test builds.
            new GameObject(c, "Hub").AddComponent<GameManager>();
            build?.Invoke(c);
        }));
        Engine.Scenes.LoadScene("Level_1");
    }

    public EngineContext Engine { get; }

    /// <summary>
    /// Read from GameManager's static member and not from this engine, so it follows whichever hub
    /// is current.
    /// </summary>
    public GameManager Hub => GameManager.singleton!;

    /// <summary>
    /// Bees are kinematic triggers on layer 1; AddLeader relies on that number when it turns off
    /// collisions.
    /// </summary>
    public static Template BeeTemplate { get; } = new("Bee", root =>
    {
        root.Tag = "Ally";
        root.Layer = 1;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        SphereCollider collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.2f;
        root.AddComponent<AddBeeController>();
    });

    public static PlayerController AddLeader(EngineContext c, Vector3 at)
    {
        var leader = new GameObject(c, "Leader") { Tag = "Player", Layer = 2 };
        leader.Transform.Position = at;
        leader.AddComponent<Rigidbody>().IsKinematic = true;
        SphereCollider collider = leader.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.5f;
        PlayerController player = leader.AddComponent<PlayerController>();
        // Has to be set before the first step, when the leader spawns its bees from it.
        player._addBeePrefab = BeeTemplate;
        // Bees on layer 1 ignore each other and the leader on layer 2; they sit close enough to
        // overlap all the time.
        c.Physics.IgnoreLayerCollision(1, 1);
        c.Physics.IgnoreLayerCollision(1, 2);
        return player;
    }

    public static IncreasementAreaController AddGate(EngineContext c, float z, Sign sign, int value, float x = 0f)
    {
        var gate = new GameObject(c, "Gate") { Tag = "Wall" };
        gate.Transform.Position = new Vector3(x, 0f, z);
        BoxCollider box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box is 0.3 deep, so a gate at z 3 spans 2.85 to 3.15, and the leader's 0.5 sphere
        // touches it from about z 2.35.
        box.Size = new Vector3(3f, 3f, 0.3f);
        IncreasementAreaController controller = gate.AddComponent<IncreasementAreaController>();
        controller._sign = sign;
        controller._value = value;
        return controller;
    }

    public void Run(float seconds, float dt = 1f / 60f)
    {
        // Rounds up, so the world runs for at least the time asked: 0.35 at 0.02 is 17.5 and gives
        // 18 frames.
        int frames = (int)MathF.Ceiling(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    public void Dispose() => Engine.Dispose();
}
