using System.Numerics;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>What a crowd needs is sized while the crowd is made, not when it first moves, fights or is searched.</summary>
public sealed class CrowdGrowthTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineContext _engine = new(seed: 5);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_crowd_switched_on_searched_and_overlapping_a_hazard_for_the_first_time_allocates_nothing()
    {
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 600; i++)
        {
            var go = new GameObject(_engine, "b" + i) { Tag = i % 3 == 0 ? "Enemy" : "Ally" };
            go.Transform.Position = new Vector3(i % 30 * 0.3f, 0f, i / 30 * 0.3f);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            NavigationAgent agent = go.AddComponent<NavigationAgent>();
            agent.Enabled = false;
            agents.Add(agent);
        }
        _engine.Step(Frame);
        _engine.Step(Frame);
        // Warm the code paths on a crowd of two, so that only the crowd's own buffers can show.
        agents[0].Enabled = true;
        _ = _engine.Physics.FindNearest(Vector3.Zero, 10f, "Enemy");
        BoxCollider warm = Hazard(new Vector3(0.15f, 0f, 0f), new Vector3(0.5f, 1f, 0.3f));
        _engine.Step(Frame);
        Assert.True(_engine.Physics.PairCount > 1);
        warm.GameObject.Destroy();
        _engine.Step(Frame);

        foreach (NavigationAgent agent in agents)
        {
            agent.Enabled = true;
            agent.SetDestination(new Vector3(4f, 0f, 4f));
        }
        // Every body of the crowd in one pair with a trigger box.
        _ = Hazard(new Vector3(4f, 0f, 3f), new Vector3(20f, 2f, 20f));
        long made = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            _engine.Step(Frame);
            for (int q = 0; q < 200; q++)
            {
                Assert.NotNull(_engine.Physics.FindNearest(new Vector3(q % 20 * 0.5f, 0f, q / 20 * 0.9f), 10f, q % 2 == 0 ? "Enemy" : "Ally"));
            }
        }
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.True(after == made, $"{after - made} bytes in the crowd's first three frames of motion, searches and pairs");
        Assert.Equal(600, _engine.Physics.PairCount);
    }

    [Fact]
    public void Tags_first_carried_after_the_index_was_built_allocate_nothing_at_their_first_search()
    {
        for (int i = 0; i < 50; i++)
        {
            Body("Ally", new Vector3(i * 0.5f, 0f, 0f));
        }
        _engine.Step(Frame);
        Assert.NotNull(_engine.Physics.FindNearest(Vector3.Zero, 10f, "Ally"));
        // More new tags than the index had grids for.
        for (int t = 0; t < 12; t++)
        {
            Body("Tag" + t, new Vector3(t, 0f, 2f));
        }
        _engine.Step(Frame);

        long made = GC.GetAllocatedBytesForCurrentThread();
        Collider? found = _engine.Physics.FindNearest(Vector3.Zero, 20f, "Tag11");
        Collider? ally = _engine.Physics.FindNearest(Vector3.Zero, 10f, "Ally");
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.True(after == made, $"{after - made} bytes at the first searches after the new tags came");
        Assert.Equal("Tag11", found?.GameObject.Tag);
        Assert.NotNull(ally);
    }

    [Fact]
    public void The_search_compiled_ahead_covers_the_walks_for_every_visitor_and_the_build()
    {
        List<string> compiled = TagIndex.CompileOptimised();

        foreach (string name in new[] { "FindNearest", "Consider", "TryFind", "Walk", "NearestByIndex", "NearestNow", "Build", "Layout", "ReadPositionsNow", "Wide", "OutsideSquareDistance" })
        {
            Assert.Contains(name, compiled);
        }
        Assert.Equal(3, compiled.Count(n => n.StartsWith("VisitRing<", StringComparison.Ordinal)));
    }

    private void Body(string tag, Vector3 position)
    {
        var go = new GameObject(_engine, tag) { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
    }

    private BoxCollider Hazard(Vector3 position, Vector3 size)
    {
        var hazard = new GameObject(_engine, "hazard");
        hazard.Transform.Position = position;
        BoxCollider box = hazard.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }
}
