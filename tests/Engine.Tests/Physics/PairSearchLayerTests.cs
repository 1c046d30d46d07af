using System.Numerics;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>The pair search passes over blocks of layers that never pair: what it reports must still be every pair the rules allow.</summary>
public sealed class PairSearchLayerTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 5);

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crowded_cell_of_mixed_layers_reports_exactly_the_pairs_whose_layers_collide(bool shuffledCreation)
    {
        // Layer 1 ignores itself and layer 2, like a swarm; 3 pairs with everything.
        _engine.Physics.IgnoreLayerCollision(1, 1);
        _engine.Physics.IgnoreLayerCollision(1, 2);
        int[] layers = { 1, 1, 2, 3, 1, 2, 2, 3, 1, 0, 1, 2 };
        var random = new Random(9);
        var colliders = new List<SphereCollider>();
        for (int k = 0; k < 60; k++)
        {
            int i = shuffledCreation ? random.Next(layers.Length) : k % layers.Length;
            // All within one cell of 2.5, all overlapping each other.
            SphereCollider c = Body(_engine, "c" + k, new Vector3(0.5f + 0.01f * k, 0f, 0.5f), radius: 0.6f, trigger: k % 3 != 0);
            c.GameObject.Layer = layers[i];
            colliders.Add(c);
        }
        // A body on another body's object never pairs with it; a static trigger without a body pairs with bodies.
        BoxCollider area = Area(_engine, "area", new Vector3(0.8f, 0f, 0.5f), new Vector3(1f, 1f, 1f));
        area.GameObject.Layer = 2;

        _engine.Step(0.02f);

        var all = new List<Collider>(colliders) { area };
        int expected = 0;
        foreach (Collider a in all)
        {
            int enters = Probe(a).Count("enter");
            int wanted = all.Count(b => b != a && Pairs(a, b));
            Assert.True(wanted == enters, $"{a.Name} on layer {a.GameObject.Layer}: {enters} enters, {wanted} expected");
            expected += wanted;
        }
        Assert.Equal(expected / 2, _engine.Physics.PairCount);
        Assert.True(expected > 0);
    }

    private bool Pairs(Collider a, Collider b) =>
        (a.IsTrigger || b.IsTrigger)
        && (a.AttachedRigidbody is not null || b.AttachedRigidbody is not null)
        && a.AttachedRigidbody != b.AttachedRigidbody
        && !_engine.Physics.GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer);
}
