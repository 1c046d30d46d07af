/*
 * Checks that Physics.FindNearest stays right when colliders change between an engine step and the
 * search. The crowd tests go through PrepareCrowd, which builds 400 bodies, steps, searches once
 * and lets Apply make one kind of change; AssertSameAsScan then compares the answer to each
 * question with a full scan. The three facts place two or three bodies by hand and name the
 * expected winner instead. Engine, random generator and crowd list are instance fields, and xUnit
 * makes and disposes a new instance for each case, so no case sees another's scene.
 */
using System.Numerics;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>
/// The nearest search through the tag index against the scan of every collider, in crowded scenes
/// changed in the middle of a frame in each way the index keeps track of.
/// </summary>
public sealed class NearestIndexTests : IDisposable
{
    /// <summary>
    /// Untagged is in the list because it is searched for like other tags. BuildCrowd and the
    /// questions pick by remainder of four, so the order here decides which bodies and which
    /// centres get which tag.
    /// </summary>
    private static readonly string[] Tags = ["Ally", "Enemy", "Boss", GameObject.Untagged];

    private readonly EngineContext _engine = new(seed: 3);
    /// <summary>
    /// The scene, the change and the questions draw from this one seeded sequence. A failure
    /// therefore repeats, but a draw added anywhere shifts all that follow it.
    /// </summary>
    private readonly Random _random = new(17);
    /// <summary>
    /// Colliders that Apply destroys or switches off stay listed, so a question may exclude one
    /// that is already gone.
    /// </summary>
    private readonly List<SphereCollider> _crowd = new();

    public void Dispose() => _engine.Dispose();

    private PhysicsWorld Physics => _engine.Physics;

    /// <summary>
    /// Public because the public theories take it as a parameter.
    /// </summary>
    public enum Change
    {
        /// <summary>
        /// Apply has no case for this one: the questions meet the index just as the first search
        /// left it.
        /// </summary>
        Nothing,
        AFewMovedFar,
        ManyMovedWithinTheMargin,
        Retagged,
        SwitchedOffOrDestroyed,
        Added,
        BodyAdded,
        Reparented,
    }

    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.AFewMovedFar)]
    [InlineData(Change.ManyMovedWithinTheMargin)]
    [InlineData(Change.Retagged)]
    [InlineData(Change.SwitchedOffOrDestroyed)]
    [InlineData(Change.Added)]
    [InlineData(Change.BodyAdded)]
    [InlineData(Change.Reparented)]
    public void The_index_finds_what_the_scan_finds_After_changes_since_the_rebuild(Change change)
    {
        PrepareCrowd(change);

        for (int q = 0; q < 300; q++)
        {
            // Half of the questions from lattice points, where ties are common.
            Vector3 center = q % 2 == 0
                ? new Vector3(_random.Next(-8, 9) * 0.5f, 0f, _random.Next(-8, 9) * 0.5f)
                : new Vector3(Next(-9f, 9f), Next(-0.5f, 0.5f), Next(-9f, 9f));
            // With 30 the whole crowd is in reach: centres and shapes lie at most about 26 apart.
            // The shorter radii make the search respect its limit.
            float radius = q % 7 == 0 ? 30f : Next(0.5f, 10f);
            // Even questions ask from lattice points, so those get Ally (q = 0, 4) or Boss (q = 2,
            // 6), and the loose centres get Enemy or Untagged.
            string tag = Tags[q % Tags.Length];
            // Drawn without regard to the tag, so the excluded collider is often one the search
            // would not return anyway.
            Collider? exclude = q % 3 == 0 ? _crowd[_random.Next(_crowd.Count)] : null;
            AssertSameAsScan(center, radius, tag, exclude);
        }
    }

    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.ManyMovedWithinTheMargin)]
    public void The_index_finds_what_the_scan_finds_From_beside_the_crowd(Change change)
    {
        PrepareCrowd(change);

        for (int q = 0; q < 200; q++)
        {
            // Off the crowd's square on one side or two: the walk starts at a cell on its edge.
            float along = Next(-12f, 12f);
            float off = Next(9f, 14f) * (q % 2 == 0 ? 1f : -1f);
            // Sign and side together repeat every six questions: q = 0 lies beyond +x, 1 beyond
            // -z, 2 off the corner +x -z, 3 beyond -x, 4 beyond +z and 5 off the corner -x +z.
            Vector3 center = q % 3 == 0 ? new Vector3(off, 0f, along) : q % 3 == 1 ? new Vector3(along, 0f, off) : new Vector3(off, 0f, -off);
            AssertSameAsScan(center, Next(4f, 20f), Tags[q % Tags.Length], exclude: null);
        }
    }

    [Fact]
    public void Of_two_equally_near_the_lower_id_wins_even_from_a_cell_searched_later()
    {
        var center = new Vector3(0.2f, 0f, 0.2f);
        // The first made has the lower id and lies in another cell than the centre.
        SphereCollider far = Body(_engine, "lower id", center - new Vector3(1f, 0f, 0f), radius: 0.1f, tag: "Enemy");
        SphereCollider near = Body(_engine, "higher id", center + new Vector3(1f, 0f, 0f), radius: 0.1f, tag: "Enemy");
        _engine.Step(0.02f);

        // The tie rule is only tested if ids rise in the order of creation, so that is checked
        // first.
        Assert.True(far.Id < near.Id);
        Assert.Same(far, Physics.FindNearest(center, 5f, "Enemy"));
        // With no step in between, this also shows that the other was within reach and lost only
        // by its id.
        far.Enabled = false;
        Assert.Same(near, Physics.FindNearest(center, 5f, "Enemy"));
    }

    [Fact]
    public void Only_bodies_that_carry_the_tag_now_are_found()
    {
        SphereCollider enemy = Body(_engine, "enemy", new Vector3(1f, 0f, 0f), tag: "Enemy");
        SphereCollider ally = Body(_engine, "ally", new Vector3(0.5f, 0f, 0f), tag: "Ally");
        _engine.Step(0.02f);
        Assert.Same(enemy, Physics.FindNearest(Vector3.Zero, 5f, "Enemy"));
        // A tag that no object carries gives null, not an error.
        Assert.Null(Physics.FindNearest(Vector3.Zero, 5f, "Never used"));

        // Retagged after the rebuild, in the same frame: the old tag no longer finds it, the new one does.
        enemy.GameObject.Tag = GameObject.Untagged;
        ally.GameObject.Tag = "Enemy";
        Assert.Same(ally, Physics.FindNearest(Vector3.Zero, 5f, "Enemy"));
        // The ally still stands 0.5 away, so only its changed tag can keep it from being found
        // here.
        Assert.Null(Physics.FindNearest(Vector3.Zero, 5f, "Ally"));
        Assert.Same(enemy, Physics.FindNearest(Vector3.Zero, 5f, GameObject.Untagged));
    }

    [Fact]
    public void A_collider_destroyed_after_the_rebuild_is_not_found_and_its_slot_is_reused_safely()
    {
        SphereCollider doomed = Body(_engine, "doomed", new Vector3(0.5f, 0f, 0f), tag: "Enemy");
        SphereCollider other = Body(_engine, "other", new Vector3(2f, 0f, 0f), tag: "Enemy");
        _engine.Step(0.02f);
        Assert.Same(doomed, Physics.FindNearest(Vector3.Zero, 5f, "Enemy"));

        doomed.GameObject.Destroy();
        Assert.Same(other, Physics.FindNearest(Vector3.Zero, 5f, "Enemy"));
        _engine.Step(0.02f);
        SphereCollider newcomer = Body(_engine, "newcomer", new Vector3(0.25f, 0f, 0f), tag: "Ally");
        // The newcomer is nearer (0.25 against 2), so an Enemy entry left over from the destroyed
        // collider and now leading to the newcomer would show up as a wrong answer.
        Assert.Same(other, Physics.FindNearest(Vector3.Zero, 5f, "Enemy"));
        Assert.Same(newcomer, Physics.FindNearest(Vector3.Zero, 5f, "Ally"));
    }

    /// <summary>A crowd of 400 built, indexed by a first search, then changed since the rebuild.</summary>
    private void PrepareCrowd(Change change)
    {
        BuildCrowd(400);
        _engine.Step(0.02f);
        // The search must come before Apply. Otherwise the first question would build the index
        // from the changed scene, and the change would not be tested.
        Assert.NotNull(Physics.FindNearest(Vector3.Zero, 10f, "Ally"));
        Apply(change);
    }

    private void AssertSameAsScan(Vector3 center, float radius, string tag, Collider? exclude) => AssertNearestAsScan(Physics, center, radius, tag, exclude);

    private void BuildCrowd(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Stacks on a lattice (many at one spot) and a few loose ones; some shapes off their object's origin.
            Vector3 p = i % 4 == 0
                ? new Vector3(Next(-8f, 8f), 0f, Next(-8f, 8f))
                : new Vector3(_random.Next(-6, 7) * 0.5f, 0f, _random.Next(-6, 7) * 0.5f);
            // Since i % 4 also picks the position, the loose bodies are all Ally and the stacks
            // hold the other three tags. The eight large ones (i = 0, 50, 100 and so on) are by
            // turns Ally and Boss.
            SphereCollider c = Body(_engine, "b" + i, p, radius: i % 50 == 0 ? 2f : 0.2f, trigger: true, tag: Tags[i % Tags.Length]);
            if (i % 9 == 0)
            {
                // The shape now lies away from the transform's position, so a search that went by
                // the object's origin would differ from the scan.
                c.Center = new Vector3(0f, 1.5f, Next(-1f, 1f));
            }
            _crowd.Add(c);
        }
    }

    private void Apply(Change change)
    {
        switch (change)
        {
            case Change.AFewMovedFar:
                for (int i = 0; i < 20; i++)
                {
                    // Picks may repeat, so at most 20 colliders move, each to a place unrelated to
                    // its old one.
                    _crowd[_random.Next(_crowd.Count)].Transform.Position = new Vector3(Next(-9f, 9f), 0f, Next(-9f, 9f));
                }
                break;
            case Change.ManyMovedWithinTheMargin:
                // More than the index lists one by one: it falls back to the query margin.
                foreach (SphereCollider c in _crowd)
                {
                    // At most 0.3 on each axis, which is about 0.42 in the plane.
                    c.Transform.Position += new Vector3(Next(-0.3f, 0.3f), 0f, Next(-0.3f, 0.3f));
                }
                break;
            case Change.Retagged:
                for (int i = 0; i < 30; i++)
                {
                    // One draw in four gives back the same tag, so fewer than 30 may really
                    // change.
                    _crowd[_random.Next(_crowd.Count)].GameObject.Tag = Tags[_random.Next(Tags.Length)];
                }
                break;
            case Change.SwitchedOffOrDestroyed:
                for (int i = 0; i < 40; i++)
                {
                    SphereCollider c = _crowd[_random.Next(_crowd.Count)];
                    // Of the 40 picks, 14 disable the collider, 13 deactivate its object and 13
                    // destroy it.
                    switch (i % 3)
                    {
                        case 0:
                            c.Enabled = false;
                            break;
                        case 1:
                            c.GameObject.SetActive(false);
                            break;
                        default:
                            c.GameObject.Destroy();
                            break;
                    }
                }
                break;
            case Change.Added:
                for (int i = 0; i < 30; i++)
                {
                    _crowd.Add(Body(_engine, "new" + i, new Vector3(Next(-4f, 4f), 0f, Next(-4f, 4f)), radius: 0.2f, tag: Tags[i % Tags.Length]));
                }
                break;
            case Change.BodyAdded:
                // A bare collider under a tagged object that gains a body belongs to it from now on.
                var holder = new GameObject(_engine, "holder") { Tag = "Boss" };
                var child = new GameObject(_engine, "bare");
                child.Transform.SetParent(holder.Transform, worldPositionStays: false);
                child.AddComponent<SphereCollider>().Radius = 0.3f;
                // The bare collider came after PrepareCrowd's search, so a second step and search
                // bring the index up to date while it still has no body. Adding the body must stay
                // the last act, or there would be no change since the rebuild.
                _engine.Step(0.02f);
                Assert.NotNull(Physics.FindNearest(Vector3.Zero, 10f, "Ally"));
                holder.AddComponent<Rigidbody>();
                break;
            case Change.Reparented:
                var parent = new GameObject(_engine, "parent") { Tag = "Boss" };
                parent.AddComponent<Rigidbody>();
                for (int i = 0; i < 10; i++)
                {
                    SphereCollider c = _crowd[_random.Next(_crowd.Count)];
                    // Without a body of its own the collider comes under the parent's, and so
                    // under the tag Boss.
                    Destroy(c.GameObject.GetComponent<Rigidbody>()!);
                    // Keeping the world position means that only the owner changes, not the place.
                    c.Transform.SetParent(parent.Transform, worldPositionStays: true);
                }
                break;
        }
    }

    private void Destroy(Component component) => _engine.Destroy(component);

    /// <summary>
    /// Scales a draw from 0 up to 1 onto the range: for Next(-9, 9) a draw of 0.25 gives -4.5.
    /// </summary>
    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
