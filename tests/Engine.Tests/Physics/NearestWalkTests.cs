using System.Numerics;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>
/// The tag index's ring walk against the scan of every collider where the walk takes shortcuts:
/// stacks of colliders on one spot (eight at a time, ties by id), the nearest turned down after the
/// rebuild, colliders and centres on cell borders, and a crowd that left the cells of the last build.
/// Each case runs on a standing crowd (positions as of the rebuild are exact), on one that has
/// moved since (the index reads where each is now, and entries lie off their cells), and on one that
/// moved again after that, within the query margin (the walk allows each the margin and reads where it is now).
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
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Stacks_on_one_spot_give_the_lowest_id_first_and_the_next_once_it_is_excluded_or_switched_off(int moves)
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
        Rebuild(moves);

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
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_field_of_stacks_is_searched_as_the_scan_finds_it(int moves)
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
        Rebuild(moves);
        AskAround(300, "Ally");
        AskAround(150, "Enemy");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Colliders_and_centres_on_cell_borders_are_found_as_the_scan_finds_them(int moves)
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
        Rebuild(moves);

        for (int q = 0; q < 300; q++)
        {
            // Centres on borders, and radii that end on a border or exactly at a collider's surface.
            var center = new Vector3(_random.Next(-10, 11) * cell * 0.5f, 0f, _random.Next(-10, 11) * cell * 0.5f);
            float radius = q % 3 == 0 ? _random.Next(1, 8) * cell : _random.Next(1, 8) * cell - 0.25f;
            AssertSameAsScan(center, radius, q % 2 == 0 ? "Ally" : "Enemy", exclude: q % 5 == 0 ? _crowd[_random.Next(_crowd.Count)] : null);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_crowd_that_left_the_cells_of_the_last_build_is_found_where_it_is_now(int moves)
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
        Rebuild(moves);
        AskAround(150, "Ally", offset);
        AskAround(50, "Enemy", offset);

        foreach (SphereCollider c in _crowd.Skip(3))
        {
            c.GameObject.Destroy();
        }
        _crowd.RemoveRange(3, _crowd.Count - 3);
        Rebuild(moves);
        AskAround(50, "Ally", offset);
    }

    /// <summary>
    /// Steps and rebuilds; standing, searches once to build the index. Moved, every collider moves a
    /// little before that search (more than the index lists one by one, so it reads where each is
    /// now as it is built) and, for two moves, after it twice as far back (the walk allows each the
    /// margin from where the rebuild saw it, and must go by that again).
    /// </summary>
    private void Rebuild(int moves)
    {
        _engine.Step(0.02f);
        Physics.SyncTransforms();
        if (moves == 0)
        {
            Physics.FindNearest(Vector3.Zero, 1f, "Ally");
            return;
        }
        var all = _crowd.Concat(_fillers).ToList();
        var steps = all.Select(_ => new Vector3(Next(-0.3f, 0.3f), 0f, Next(-0.3f, 0.3f))).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            all[i].Transform.Position += steps[i];
        }
        if (moves == 1)
        {
            return;
        }
        Physics.FindNearest(Vector3.Zero, 1f, "Ally");
        for (int i = 0; i < all.Count; i++)
        {
            all[i].Transform.Position -= 2f * steps[i];
        }
    }

    [Fact]
    public void Asked_again_from_one_centre_as_colliders_move_go_and_come_the_search_follows()
    {
        Scatter(100, "Ally");
        Rebuild(0);
        var centre = new Vector3(0.2f, 0f, 0.1f);

        // One moved onto the centre wins (a listed move, offered first); moved far away, the nearest of the others.
        Collider other = _crowd[5];
        other.Transform.Position = centre;
        Assert.Same(other, AssertSameAsScan(centre, 6f, "Ally", exclude: null));
        other.Transform.Position = centre + new Vector3(30f, 0f, 0f);
        Collider nearest = AssertSameAsScan(centre, 6f, "Ally", exclude: null)!;
        Assert.NotSame(other, nearest);
        // The nearest moved out of reach, then the next switched off.
        nearest.Transform.Position += new Vector3(30f, 0f, 0f);
        Collider next = AssertSameAsScan(centre, 6f, "Ally", exclude: null)!;
        next.Enabled = false;
        Assert.NotSame(next, AssertSameAsScan(centre, 6f, "Ally", exclude: null));

        // A build with one more entry early in cell order: what was found before says nothing of the new entries.
        Rebuild(0);
        Collider before = AssertSameAsScan(centre, 6f, "Ally", exclude: null)!;
        _crowd.Add(Body(_engine, "early", new Vector3(-6.5f, 0f, -6.5f), radius: 0.2f, trigger: true, tag: "Ally"));
        Rebuild(0);
        Assert.Same(before, AssertSameAsScan(centre, 6f, "Ally", exclude: null));
    }

    [Fact]
    public void A_collider_moved_out_and_back_after_the_index_read_it_is_found_by_the_walk_with_margin()
    {
        // B stands in the centre's cell; A, a cell further, moves out after the rebuild (read there) and back past where it was.
        SphereCollider b = Body(_engine, "b", new Vector3(-0.6f, 0f, 0f), radius: 0.2f, trigger: true, tag: "Ally");
        SphereCollider a = Body(_engine, "a", new Vector3(1f, 0f, 0f), radius: 0.2f, trigger: true, tag: "Ally");
        _crowd.Add(a);
        _crowd.Add(b);
        Rebuild(0);
        MoveWithFillers(a, new Vector3(1.45f, 0f, 0f));
        Assert.Same(b, AssertSameAsScan(Vector3.Zero, 5f, "Ally", exclude: null));
        MoveWithFillers(a, new Vector3(0.55f, 0f, 0f));

        // Within the margin of where the rebuild saw it, but twice that from where the index read it.
        Assert.Same(a, AssertSameAsScan(Vector3.Zero, 5f, "Ally", exclude: null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crowd_moved_far_after_the_rebuild_is_found_where_it_is_now(bool builtBefore)
    {
        Scatter(200, "Ally");
        Scatter(40, "Enemy");
        _engine.Step(0.02f);
        Physics.SyncTransforms();
        if (builtBefore)
        {
            Physics.FindNearest(Vector3.Zero, 1f, "Ally");
        }
        // Up to three units each, far past the margin: read afresh, each is found where it is now.
        foreach (SphereCollider c in _crowd.Concat(_fillers))
        {
            c.Transform.Position += new Vector3(Next(-3f, 3f), 0f, Next(-3f, 3f));
        }
        AskAround(150, "Ally");
        AskAround(50, "Enemy");
    }

    /// <summary>Moves the collider, and the fillers a little: more moves than the index lists.</summary>
    private void MoveWithFillers(Collider c, Vector3 position)
    {
        c.Transform.Position = position;
        foreach (SphereCollider f in _fillers)
        {
            f.Transform.Position += new Vector3(0.01f, 0f, 0f);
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
