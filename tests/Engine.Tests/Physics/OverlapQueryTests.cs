/*
 * Checks the physics world's overlap and nearest queries: which colliders they return, in what
 * order, how soon after a change, and which arguments they refuse. Tests build a scene with the
 * Body and Area builders or by hand, then query Physics, in places after a Step or SyncTransforms
 * that brings new poses in. CompareQueries asks the same question through the grid and by brute
 * force and demands equal answers. Two nested components, Asker and LateAsker, query from inside a
 * frame and keep what they found for the test to assert.
 */
using System.Numerics;
using Swarmline.Engine.Navigation;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

public sealed class OverlapQueryTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly List<Collider> _results = new();

    public void Dispose() => _engine.Dispose();

    private PhysicsWorld Physics => _engine.Physics;

    private static string[] Names(List<Collider> colliders) => colliders.Select(c => c.Name).ToArray();

    [Fact]
    public void Overlap_queries_return_colliders_in_ascending_id_order_whatever_the_slots_and_cells()
    {
        SphereCollider a = Body(_engine, "a", new Vector3(4, 0, 4));
        SphereCollider b = Body(_engine, "b", new Vector3(-4, 0, -4));
        BoxCollider c = Area(_engine, "c", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        // The step has to run while a is off and before d is created, or a's slot would not be
        // free for d and slot order could simply match id order.
        a.Enabled = false;
        _engine.Step(0.02f);
        // d takes a's old slot and a comes back in a new one, keeping its id.
        SphereCollider d = Body(_engine, "d", new Vector3(-3, 0, 4));
        a.Enabled = true;
        _engine.Step(0.02f);

        // The farthest centre, at (4, 0, 4), is about 5.66 away and so within 6: all four must be
        // returned, and only their order is in question.
        Assert.Equal(4, Physics.OverlapSphere(Vector3.Zero, 6f, _results));
        Assert.Equal(new[] { "a", "b", "c", "d" }, Names(_results));
        Physics.UseSpatialGrid = false;
        Physics.OverlapSphere(Vector3.Zero, 6f, _results);
        Assert.Equal(new[] { "a", "b", "c", "d" }, Names(_results));
        Assert.True(a.Id < b.Id && b.Id < c.Id && c.Id < d.Id);
    }

    [Fact]
    public void An_overlap_query_clears_the_list_counts_touching_shapes_and_skips_colliders_that_are_off()
    {
        // Query radius 2 plus sphere radius 1 gives 3, so a centre exactly 3 away counts as an
        // overlap and one at 3.01 does not.
        Body(_engine, "touching", new Vector3(3, 0, 0), radius: 1f);
        Body(_engine, "apart", new Vector3(3.01f, 0, 0), radius: 1f);
        SphereCollider off = Body(_engine, "off", Vector3.Zero);
        off.Enabled = false;
        SphereCollider inactive = Body(_engine, "inactive", Vector3.Zero);
        inactive.GameObject.SetActive(false);
        SphereCollider doomed = Body(_engine, "doomed", Vector3.Zero, trigger: true);
        // A leftover entry the query must clear. Its collider is also destroyed after the step,
        // with no further step before the query, so it has to be skipped at once.
        _results.Add(doomed);

        _engine.Step(0.02f);
        doomed.GameObject.Destroy();
        Physics.OverlapSphere(Vector3.Zero, 2f, _results);

        Assert.Equal(new[] { "touching" }, Names(_results));
    }

    [Fact]
    public void Triggers_are_found_and_a_box_turned_a_quarter_is_found_along_its_long_side()
    {
        // The box reaches 4 along x but 0.5 along z. A probe of radius 0.1 at distance 3.5
        // therefore hits on x and misses on z, and the quarter turn about y must swap the two
        // answers.
        BoxCollider gate = Area(_engine, "gate", Vector3.Zero, new Vector3(8, 1, 1));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(3.5f, 0, 0), 0.1f, _results));
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 0.1f, _results));

        gate.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        Physics.SyncTransforms();

        Assert.Equal(0, Physics.OverlapSphere(new Vector3(3.5f, 0, 0), 0.1f, _results));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 0.1f, _results));
    }

    [Fact]
    public void A_sphere_collider_grows_with_the_largest_axis_of_its_world_scale()
    {
        SphereCollider s = Body(_engine, "s", Vector3.Zero, radius: 1f);
        var parent = new GameObject(_engine, "parent");
        parent.Transform.LocalScale = new Vector3(1, 3, 1);
        // The parent's scale must reach the sphere. Its largest axis gives the world radius, 1 * 3
        // = 3, while the centre offset is scaled axis by axis, so its y becomes 1 * 3 = 3.
        s.Transform.SetParent(parent.Transform, worldPositionStays: false);
        s.Center = new Vector3(0, 1, 0);
        Physics.SyncTransforms();

        Assert.Equal(3f, s.WorldRadius);
        Assert.Equal(new Vector3(0, 3, 0), s.Bounds.Center);
        // A query of radius 0 is allowed and tests a single point against the sphere.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(2.9f, 3, 0), 0f, _results));
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(3.1f, 3, 0), 0f, _results));
    }

    [Fact]
    public void The_nearest_query_filters_by_the_attached_body_object_tag_and_measures_to_the_collider_object()
    {
        // Tagged object, but its body sits on an untagged parent: not a match.
        var carrier = new GameObject(_engine, "carrier");
        carrier.AddComponent<Rigidbody>();
        var tagged = new GameObject(_engine, "tagged") { Tag = "Enemy" };
        tagged.Transform.SetParent(carrier.Transform);
        tagged.AddComponent<SphereCollider>();
        // Untagged child collider under a tagged body: a match, measured from the child's own position.
        var enemy = new GameObject(_engine, "enemy") { Tag = "Enemy" };
        enemy.AddComponent<Rigidbody>();
        var part = new GameObject(_engine, "part");
        part.Transform.SetParent(enemy.Transform);
        part.Transform.Position = new Vector3(5, 0, 0);
        part.AddComponent<SphereCollider>().Radius = 3f;

        // part lies 5 away with radius 3, so a query must reach at least 2: radius 3 finds it and
        // 1.9 does not, although its body sits at the origin. The object named tagged, at distance
        // 0, would have won had its own tag counted.
        Collider? found = Physics.FindNearest(Vector3.Zero, 3f, "Enemy");

        Assert.Equal("part", found?.Name);
        Assert.Null(Physics.FindNearest(Vector3.Zero, 1.9f, "Enemy"));
        Assert.Null(Physics.FindNearest(Vector3.Zero, 3f, "Enemy", exclude: found));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_equally_near_candidates_the_nearest_query_returns_the_first_in_query_order(bool grid)
    {
        Physics.UseSpatialGrid = grid;
        // Both lie 4 from the origin, so distance cannot decide between them. The one at 4.5 must
        // lose on distance, the one at 1 on its tag.
        SphereCollider first = Body(_engine, "first", new Vector3(4, 0, 0), tag: "Ally");
        SphereCollider second = Body(_engine, "second", new Vector3(-4, 0, 0), tag: "Ally");
        Body(_engine, "farther", new Vector3(0, 0, 4.5f), tag: "Ally");
        Body(_engine, "nearer but other tag", new Vector3(0, 0, 1), tag: "Enemy");
        // Swap their slots so that neither slots nor cells follow the ids.
        first.Enabled = false;
        _engine.Step(0.02f);
        first.Enabled = true;
        _engine.Step(0.02f);

        Physics.OverlapSphere(Vector3.Zero, 10f, _results);
        Collider firstInQueryOrder = _results.First(c => c.AttachedRigidbody!.Tag == "Ally");

        Assert.Same(first, firstInQueryOrder);
        Assert.Same(first, Physics.FindNearest(Vector3.Zero, 10f, "Ally"));
        Assert.Same(second, Physics.FindNearest(Vector3.Zero, 10f, "Ally", exclude: first));
    }

    [Fact]
    public void Grid_and_brute_force_agree_on_a_seeded_random_crowd()
    {
        // The fixed seed repeats the same crowd and queries on each run. Draws are used up in
        // order, so adding, removing or moving one changes whatever is drawn after it.
        var random = new Random(20240611);
        var colliders = new List<Collider>();
        string[] tags = { "Ally", "Enemy", GameObject.Untagged };
        for (int i = 0; i < 700; i++)
        {
            var go = new GameObject(_engine, $"c{i}");
            go.Transform.Position = new Vector3(Next(-60, 60), Next(-3, 3), Next(-60, 60));
            go.Transform.Rotation = MathUtil.Euler(0, Next(0, 360), 0);
            go.Transform.LocalScale = new Vector3(Next(0.5f, 2f), Next(0.5f, 2f), Next(0.5f, 2f));
            // About two in three get a body; for the rest AttachedRigidbody is null, which the
            // nearest search has to cope with.
            if (random.Next(3) > 0)
            {
                go.Tag = tags[random.Next(tags.Length)];
                go.AddComponent<Rigidbody>();
            }
            Collider c;
            if (random.Next(4) == 0)
            {
                BoxCollider box = go.AddComponent<BoxCollider>();
                // Now and then one larger than the grid takes into cells.
                box.Size = random.Next(10) == 0 ? new Vector3(Next(25, 60), 1, Next(25, 60)) : new Vector3(Next(0.2f, 6), Next(0.2f, 3), Next(0.2f, 6));
                c = box;
            }
            else
            {
                SphereCollider sphere = go.AddComponent<SphereCollider>();
                sphere.Radius = Next(0.1f, 2f);
                c = sphere;
            }
            c.Center = new Vector3(Next(-0.5f, 0.5f), 0, Next(-0.5f, 0.5f));
            c.IsTrigger = random.Next(2) == 0;
            c.Enabled = random.Next(10) > 0;
            colliders.Add(c);
        }
        _engine.Step(0.02f);
        CompareQueries(random, 300);

        // Moves within the query margin after the last rebuild are still seen, and so are new colliders.
        foreach (Collider c in colliders)
        {
            // No step or sync follows, so the grid must answer from data older than the positions.
            // Up to 0.35 on both x and z makes a move of at most about 0.5.
            c.Transform.Position += new Vector3(Next(-0.35f, 0.35f), 0, Next(-0.35f, 0.35f));
        }
        Body(_engine, "late", Vector3.Zero, tag: "Ally");
        CompareQueries(random, 300);

        // A move far beyond the margin is seen after a rebuild.
        foreach (Collider c in colliders)
        {
            c.Transform.Position += new Vector3(Next(-20, 20), 0, Next(-20, 20));
        }
        Physics.SyncTransforms();
        CompareQueries(random, 300);

        // Maps a draw from 0 up to 1 onto the range. max itself can come out, since the cast to
        // float may round up to 1.
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
    }

    /// <summary>
    /// Runs count random queries through the grid, then by brute force. The grid's nearest results
    /// must be taken before UseSpatialGrid is switched off, or brute force would be compared with
    /// itself.
    /// </summary>
    private void CompareQueries(Random random, int count)
    {
        var brute = new List<Collider>();
        int nonEmpty = 0;
        for (int q = 0; q < count; q++)
        {
            var center = new Vector3(random.Next(-70, 70), random.Next(-3, 3), random.Next(-70, 70));
            float radius = (float)random.NextDouble() * 12f;
            Physics.UseSpatialGrid = true;
            Physics.OverlapSphere(center, radius, _results);
            Collider? nearestAlly = Physics.FindNearest(center, radius, "Ally");
            // Excluding the first hit, if there is one, tries exclusion on a collider that is
            // really in range. The brute-force call below excludes brute[0], by then proved to be
            // the same collider by the list comparison.
            Collider? nearestEnemy = Physics.FindNearest(center, radius, "Enemy", exclude: _results.Count > 0 ? _results[0] : null);
            Physics.UseSpatialGrid = false;
            Physics.OverlapSphere(center, radius, brute);

            // The lists are compared element by element, so the order must match as well as the
            // members.
            Assert.Equal(brute, _results);
            Assert.Same(Physics.FindNearest(center, radius, "Ally"), nearestAlly);
            Assert.Same(Physics.FindNearest(center, radius, "Enemy", exclude: brute.Count > 0 ? brute[0] : null), nearestEnemy);
            nonEmpty += brute.Count > 0 ? 1 : 0;
        }
        Physics.UseSpatialGrid = true;
        // The comparison means something only if most queries hit.
        Assert.True(nonEmpty > count / 2, $"only {nonEmpty} of {count} queries found anything");
    }

    [Fact]
    public void A_query_in_an_update_sees_a_collider_moved_a_little_earlier_in_the_update_and_a_far_move_after_a_sync()
    {
        // The bee starts a cell beyond the query's own cells and moves just inside its reach.
        SphereCollider bee = Body(_engine, "bee", new Vector3(0, 0, 12.7f), radius: 0.2f, tag: "Ally");
        SphereCollider far = Body(_engine, "far", new Vector3(0, 0, -40), radius: 0.2f, tag: "Enemy");
        Asker asker = new GameObject(_engine, "asker").AddComponent<Asker>();
        asker.Center = new Vector3(0, 0, 10);
        asker.Radius = 2.4f;
        asker.Before = () =>
        {
            // The query reaches z = 10 + 2.4 = 12.4. At 12.7 the bee's near edge is 12.5, out of
            // reach; at 12.3 it is 12.1, inside.
            bee.Transform.Position = new Vector3(0, 0, 12.3f);
            far.Transform.Position = new Vector3(0, 0, 11f);
        };

        _engine.Step(0.02f);

        Assert.Same(bee, asker.Found);
        Assert.Same(far, asker.FoundAfterSync);
    }

    [Fact]
    public void A_query_after_navigation_sees_where_the_agents_have_just_moved()
    {
        SphereCollider runner = Body(_engine, "runner", Vector3.Zero, radius: 0.2f, tag: "Ally");
        NavigationAgent agent = runner.GameObject.AddComponent<Swarmline.Engine.Navigation.NavigationAgent>();
        // 300 units a second for 1/60 s is 5 units. The huge acceleration brings the agent to full
        // speed within that frame; with a low one it would stop short of z = 5.
        agent.Speed = 300f;
        agent.Acceleration = 1e6f;
        agent.SetDestination(new Vector3(0, 0, 100));
        LateAsker asker = new GameObject(_engine, "asker").AddComponent<LateAsker>();

        _engine.Step(1f / 60f);

        // Five units in one frame, two cells away, and found in the late update all the same.
        Assert.Equal(5f, runner.Transform.Position.Z, 3);
        Assert.Same(runner, asker.Found);
    }

    [Fact]
    public void Query_arguments_are_checked()
    {
        Assert.Throws<ArgumentNullException>(() => Physics.OverlapSphere(Vector3.Zero, 1f, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapSphere(Vector3.Zero, -1f, _results));
        // NaN makes comparisons such as radius < 0 false, so a plain check for negative values
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.FindNearest(Vector3.Zero, float.NaN, "Ally"));
        Assert.Throws<ArgumentNullException>(() => Physics.FindNearest(Vector3.Zero, 1f, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.CellSize = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(0, 32));
        SphereCollider s = Body(_engine, "s", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Radius = -0.1f);
    }

    private sealed class Asker : Component
    {
        public Action? Before { get; set; }

        public Vector3 Center { get; set; }

        public float Radius { get; set; }

        public Collider? Found { get; private set; }

        public Collider? FoundAfterSync { get; private set; }

        /// <summary>
        /// The order matters: move, query without a sync for the small move, then sync and query
        /// for the far one. An earlier sync would leave the first case untested.
        /// </summary>
        protected override void Update()
        {
            Before?.Invoke();
            Found = Engine.Physics.FindNearest(Center, Radius, "Ally");
            Engine.Physics.SyncTransforms();
            FoundAfterSync = Engine.Physics.FindNearest(Center, Radius, "Enemy");
        }
    }

    private sealed class LateAsker : Component
    {
        public Collider? Found { get; private set; }

        /// <summary>
        /// The result is dropped. The call puts a query earlier in the same frame, so the late one
        /// cannot succeed merely by being the first to read positions.
        /// </summary>
        protected override void Update() => Engine.Physics.FindNearest(Vector3.Zero, 0.5f, "Ally");

        protected override void LateUpdate() => Found = Engine.Physics.FindNearest(new Vector3(0, 0, 5), 0.5f, "Ally");
    }
}
