using System.Numerics;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>
/// The tag index's ring walk against the scan of every collider where the walk takes shortcuts:
/// stacks of colliders on one spot (eight at a time, ties by id), the nearest turned down after the
/// rebuild, colliders and centres on cell borders, and a crowd that left the cells of the last build.
/// Each case runs on a standing crowd (positions as of the rebuild are exact) and on one that has
/// moved within the query margin since (the walk allows each the margin and reads where it is now).
/// </summary>
public sealed class NearestWalkTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 5);
    private readonly Random _random = new(23);
    private readonly List<SphereCollider> _crowd = new();
    private readonly List<SphereCollider> _fillers = new();

    public NearestWalkTests()
    {
        // Far off and untagged: moved with the crowd, they make sure more colliders moved than the index lists.
        for (int i = 0; i < 70; i++)
        {
            _fillers.Add(Body(_engine, "filler" + i, new Vector3(500f + i, 0f, 500f), radius: 0.2f, trigger: true));
        }
    }

    public void Dispose() => _engine.Dispose();

    private PhysicsWorld Physics => _engine.Physics;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stacks_on_one_spot_give_the_lowest_id_first_and_the_next_once_it_is_excluded_or_switched_off(bool moved)
    {
        // Three stacks of 40, 9 and 3 on one spot each, the lowest ids in the middle of each stack's slots.
        Vector3[] spots = [new(0.3f, 0f, 0.3f), new(2.2f, 0f, -1.1f), new(-1.9f, 0f, 1.6f)];
        int[] sizes = [40, 9, 3];
        var stacks = new List<SphereCollider>[spots.Length];
        for (int s = 0; s < spots.Length; s++)
        {
            stacks[s] = new List<SphereCollider>();
            for (int i = 0; i < sizes[s]; i++)
            {
                SphereCollider c = Body(_engine, $"stack{s}-{i}", spots[s], radius: 0.2f, trigger: true, tag: "Ally");
                stacks[s].Add(c);
                _crowd.Add(c);
            }
        }
        Scatter(60, "Ally");
        Rebuild(moved);

        foreach (List<SphereCollider> stack in stacks)
        {
            SphereCollider lowest = stack.MinBy(c => c.Id)!;
            Vector3 spot = lowest.Transform.Position;
            Assert.Same(lowest, AssertSameAsScan(spot, 5f, "Ally", exclude: null));
            Collider? next = AssertSameAsScan(spot, 5f, "Ally", exclude: lowest);
            Assert.Contains(next, stack);
            Assert.NotSame(lowest, next);
        }
        // Turned down after the rebuild: the walk falls back to offering one by one.
        foreach (List<SphereCollider> stack in stacks)
        {
            foreach (SphereCollider c in stack.OrderBy(c => c.Id).Take(stack.Count - 1))
            {
                c.Enabled = false;
                AssertSameAsScan(stack[0].Transform.Position + new Vector3(0.05f, 0f, 0f), 5f, "Ally", exclude: null);
            }
        }
        AskAround(150, "Ally");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_field_of_stacks_is_searched_as_the_scan_finds_it(bool moved)
    {
        // A stack of 20 on every spot of a loose lattice: long runs in most cells, near and far in every ring.
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 4; z++)
            {
                var spot = new Vector3(x * 1.7f + Next(-0.4f, 0.4f), 0f, z * 1.7f + Next(-0.4f, 0.4f));
                for (int i = 0; i < 20; i++)
                {
                    _crowd.Add(Body(_engine, $"s{x},{z}-{i}", spot, radius: 0.2f, trigger: true, tag: (x + z) % 4 == 0 ? "Enemy" : "Ally"));
                }
            }
        }
        Rebuild(moved);
        AskAround(300, "Ally");
        AskAround(150, "Enemy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colliders_and_centres_on_cell_borders_are_found_as_the_scan_finds_them(bool moved)
    {
        // The index's cells are half the world's: colliders on every border and corner of them.
        float cell = Physics.CellSize * 0.5f;
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 4; z++)
            {
                if ((x + z) % 3 != 0)
                {
                    continue;
                }
                _crowd.Add(Body(_engine, $"b{x},{z}", new Vector3(x * cell, 0f, z * cell), radius: 0.25f, trigger: true, tag: (x + z) % 2 == 0 ? "Ally" : "Enemy"));
            }
        }
        Rebuild(moved);

        for (int q = 0; q < 300; q++)
        {
            // Centres on borders, and radii that end on a border or exactly at a collider's surface.
            var center = new Vector3(_random.Next(-10, 11) * cell * 0.5f, 0f, _random.Next(-10, 11) * cell * 0.5f);
            float radius = q % 3 == 0 ? _random.Next(1, 8) * cell : _random.Next(1, 8) * cell - 0.25f;
            AssertSameAsScan(center, radius, q % 2 == 0 ? "Ally" : "Enemy", exclude: q % 5 == 0 ? _crowd[_random.Next(_crowd.Count)] : null);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crowd_that_left_the_cells_of_the_last_build_is_found_where_it_is_now(bool moved)
    {
        Scatter(200, "Ally");
        Scatter(40, "Enemy");
        Assert.NotNull(Physics.FindNearest(Vector3.Zero, 10f, "Ally"));
        _engine.Step(0.02f);
        Assert.NotNull(Physics.FindNearest(Vector3.Zero, 10f, "Ally"));

        // Far along x from where the grids were laid out (rows still apart), then most of it gone: both lay the grids out again.
        var offset = new Vector3(57f, 0f, 0f);
        foreach (SphereCollider c in _crowd)
        {
            c.Transform.Position += offset;
        }
        Rebuild(moved);
        AskAround(150, "Ally", offset);
        AskAround(50, "Enemy", offset);

        foreach (SphereCollider c in _crowd.Skip(3))
        {
            c.GameObject.Destroy();
        }
        _crowd.RemoveRange(3, _crowd.Count - 3);
        Rebuild(moved);
        AskAround(50, "Ally", offset);
    }

    /// <summary>Steps (the rebuild the index is built after), searches once to build it, and, if asked, moves every collider a little within the margin.</summary>
    private void Rebuild(bool moved)
    {
        _engine.Step(0.02f);
        Physics.FindNearest(Vector3.Zero, 1f, "Ally");
        if (!moved)
        {
            return;
        }
        // More than the index lists one by one, so it allows every collider the margin.
        foreach (SphereCollider c in _crowd.Concat(_fillers))
        {
            c.Transform.Position += new Vector3(Next(-0.3f, 0.3f), 0f, Next(-0.3f, 0.3f));
        }
    }

    private void Scatter(int count, string tag)
    {
        for (int i = 0; i < count; i++)
        {
            // Loose ones and pairs on a lattice (ties), a few with their shape off the object's origin.
            Vector3 p = i % 3 == 0
                ? new Vector3(_random.Next(-8, 9) * 0.5f, 0f, _random.Next(-8, 9) * 0.5f)
                : new Vector3(Next(-7f, 7f), Next(-0.3f, 0.3f), Next(-7f, 7f));
            SphereCollider c = Body(_engine, $"{tag}{i}", p, radius: i % 25 == 0 ? 1.5f : 0.2f, trigger: true, tag: tag);
            if (i % 11 == 0)
            {
                c.Center = new Vector3(Next(-1f, 1f), 0.5f, 0f);
            }
            _crowd.Add(c);
        }
    }

    private void AskAround(int questions, string tag, Vector3 around = default)
    {
        for (int q = 0; q < questions; q++)
        {
            Vector3 center = around + (q % 2 == 0
                ? new Vector3(_random.Next(-9, 10) * 0.5f, 0f, _random.Next(-9, 10) * 0.5f)
                : new Vector3(Next(-10f, 10f), 0f, Next(-10f, 10f)));
            Collider? exclude = q % 3 == 0 && _crowd.Count > 0 ? _crowd[_random.Next(_crowd.Count)] : null;
            AssertSameAsScan(center, Next(0.5f, 12f), tag, exclude);
        }
    }

    private Collider? AssertSameAsScan(Vector3 center, float radius, string tag, Collider? exclude) => AssertNearestAsScan(Physics, center, radius, tag, exclude);

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
