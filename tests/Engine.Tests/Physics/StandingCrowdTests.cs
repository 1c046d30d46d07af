using System.Numerics;
using Swarmline.Engine.Physics;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>
/// A physics step keeps the shapes and the grid of colliders that did not change since the last
/// one: whatever does change, by pose or by setting, must be read again.
/// </summary>
public sealed class StandingCrowdTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly EngineContext _engine = new(seed: 9);

    public void Dispose() => _engine.Dispose();

    public enum Change
    {
        RadiusGrown,
        CentreMoved,
        BoxGrown,
        ParentMoved,
        MovedToAnotherCell,
        LayerNowMeets,
    }

    [Theory]
    [InlineData(Change.RadiusGrown)]
    [InlineData(Change.CentreMoved)]
    [InlineData(Change.BoxGrown)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.MovedToAnotherCell)]
    [InlineData(Change.LayerNowMeets)]
    public void A_change_to_one_collider_of_a_standing_crowd_is_seen_by_the_next_step(Change change)
    {
        // A standing crowd far from the hazard, stepped until nothing is left to read.
        for (int i = 0; i < 50; i++)
        {
            PhysicsScene.Body(_engine, "crowd" + i, new Vector3(20f + i % 10, 0f, i / 10), radius: 0.2f, trigger: true);
        }
        var parent = new GameObject(_engine, "parent");
        SphereCollider mover = PhysicsScene.Body(_engine, "mover", new Vector3(0f, 0f, 5f), radius: 0.2f, trigger: true);
        mover.Transform.SetParent(parent.Transform);
        BoxCollider hazard = PhysicsScene.Area(_engine, "hazard", Vector3.Zero, new Vector3(1f, 1f, 1f));
        hazard.GameObject.Layer = 3;
        for (int i = 0; i < 3; i++)
        {
            _engine.Step(Step);
        }
        Assert.Equal(0, _engine.Physics.PairCount);

        switch (change)
        {
            case Change.RadiusGrown:
                mover.Radius = 5f;
                break;
            case Change.CentreMoved:
                mover.Center = new Vector3(0f, 0f, -5f);
                break;
            case Change.BoxGrown:
                hazard.Size = new Vector3(1f, 1f, 11f);
                break;
            case Change.ParentMoved:
                parent.Transform.Position = new Vector3(0f, 0f, -5f);
                break;
            case Change.MovedToAnotherCell:
                mover.Transform.Position = new Vector3(0.3f, 0f, 0.2f);
                break;
            case Change.LayerNowMeets:
                // Overlapping first on a layer that does not meet the hazard's, then moved to one that does.
                _engine.Physics.IgnoreLayerCollision(5, 3);
                mover.GameObject.Layer = 5;
                mover.Transform.Position = Vector3.Zero;
                _engine.Step(Step);
                Assert.Equal(0, _engine.Physics.PairCount);
                mover.GameObject.Layer = 0;
                break;
        }
        _engine.Step(Step);

        var hits = new List<Collider>();
        _engine.Physics.OverlapSphere(Vector3.Zero, 0.5f, hits);
        Assert.Equal(1, _engine.Physics.PairCount);
        Assert.Equal(1, PhysicsScene.Probe(mover).Count("enter", "hazard"));
        Assert.Contains(hazard, hits);
        if (change != Change.BoxGrown)
        {
            Assert.Contains(mover, hits);
        }
    }
}
