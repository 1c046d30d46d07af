/*
 * Compares two ways of dropping stacked bees. Collect asks StackedCopies first and falls back to
 * the pose filter; Reference uses a pose filter alone. Both return the kept renderer indices,
 * which must match. StackedCopies carries what it recorded in one frame over to the next, so a
 * test collects once to fill it before it expects shortcuts.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Desktop.Rendering;
using Swarmline.Engine.Rendering;

namespace Swarmline.EndToEnd.Tests.Presenter;

/// <summary>
/// The collection's shortcut for stacked bees must leave out exactly the renderers a search by
/// world pose leaves out: these collect a small swarm both ways, frame after frame, while it moves.
/// </summary>
public sealed class StackedCopiesTests : IDisposable
{
    private const int Places = 5;
    private const int PerPlace = 4;

    private readonly EngineContext _engine = new(1);
    private readonly ChunkedWork _work = new(2, "test collection");
    private readonly StackedCopies _stacks = new();
    private readonly DuplicateInstanceFilter _filter = new();
    /// <summary>
    /// Separate from _filter, so computing the reference leaves the collected frame's entries
    /// alone.
    /// </summary>
    private readonly DuplicateInstanceFilter _reference = new();
    private readonly GameObject _leader;
    private readonly List<GameObject> _bees = new();

    /// <summary>
    /// Builds 20 bees under one leader, bee i at place i % 5, so bees 2, 7, 12 and 17 coincide. The
    /// renderer sits on a child model, so its world pose depends on three transforms.
    /// </summary>
    public StackedCopiesTests()
    {
        _leader = new GameObject(_engine, "Leader");
        for (int i = 0; i < Places * PerPlace; i++)
        {
            var bee = new GameObject(_engine, "Bee");
            bee.Transform.SetParent(_leader.Transform, worldPositionStays: false);
            bee.Transform.LocalPosition = new Vector3(i % Places * 0.7f, 0f, 1f);
            var model = new GameObject(_engine, "Model");
            model.Transform.SetParent(bee.Transform, worldPositionStays: false);
            model.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            model.Transform.LocalScale = new Vector3(0.5f);
            MeshRenderer renderer = model.AddComponent<MeshRenderer>();
            renderer.Tint = new Color(1f, 0.8f, 0.2f);
            renderer.CastsShadow = true;
            _bees.Add(bee);
        }
    }

    public void Dispose()
    {
        _work.Dispose();
        _engine.Dispose();
    }

    private IReadOnlyList<MeshRenderer> Renderers => _engine.Rendering.Renderers;

    // One frame as the scene renderer collects it: the places kept and how many copies took the shortcut.
    private (List<int> Kept, int Shortcuts) Collect()
    {
        IReadOnlyList<MeshRenderer> renderers = Renderers;
        _filter.Clear();
        _filter.EnsureCapacity(renderers.Count);
        _stacks.BeginFrame(renderers.Count);
        // Has to come after BeginFrame and before the loop, which reads the results through
        // IsStillCopy.
        _stacks.CheckAll(renderers, _work);
        var kept = new List<int>();
        int shortcuts = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (_stacks.IsStillCopy(i, out int slot))
            {
                // Record below passes slot 0 for each renderer, so a confirmed copy must give the
                // same slot back.
                Assert.Equal(0, slot);
                shortcuts++;
                continue;
            }
            int copyOf = _filter.Record(Pose(renderers[i]), i);
            // Stores the search result, first of its pose or copy of copyOf, for the next frame's
            // check. Confirmed copies skip this step and the pose search.
            _stacks.Record(i, renderers[i], renderers, 0, copyOf, inTable: true);
            if (copyOf < 0)
            {
                kept.Add(i);
            }
        }
        return (kept, shortcuts);
    }

    // What a search by world pose alone keeps.
    private List<int> Reference()
    {
        _reference.Clear();
        var kept = new List<int>();
        for (int i = 0; i < Renderers.Count; i++)
        {
            if (_reference.Record(Pose(Renderers[i]), i) < 0)
            {
                kept.Add(i);
            }
        }
        return kept;
    }

    private static InstancePose Pose(MeshRenderer r) =>
        new(r.Mesh.Id, r.Transform.Position, r.Transform.Rotation, r.Transform.LossyScale, r.Tint, r.CastsShadow);

    private MeshRenderer ModelOf(int bee) => _bees[bee].Transform.Children[0].GameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_moving_swarm_Should_keep_one_bee_per_place_with_every_copy_confirmed_from_its_local_pose()
    {
        // Nothing is recorded before this frame, so the renderers go through the search; shortcuts
        // can start with the next one.
        Collect();
        for (int frame = 1; frame <= 3; frame++)
        {
            // Moving the leader changes the world poses but leaves the local ones as they were,
            // and those are what the shortcut relies on.
            _leader.Transform.Position = new Vector3(0.1f * frame, 0f, 0.37f * frame);
            _leader.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * frame);

            (List<int> kept, int shortcuts) = Collect();

            Assert.Equal(Reference(), kept);
            Assert.Equal(Places, kept.Count);
            // 5 places with 3 copies each give 15 shortcuts, so no copy fell back to the search.
            Assert.Equal(Places * (PerPlace - 1), shortcuts);
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "moved a hair",
        "turned a little",
        "model grown",
        "tinted",
        "without a shadow",
        "under another leader",
        "renderer left the list",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_that_changes_Should_be_searched_for_again_and_kept_exactly_when_a_pose_search_keeps_it(string change)
    {
        Collect();
        Collect();
        // Bee 7 is a copy (place 2); its stack's first bee is bee 2.
        Transform bee = _bees[7].Transform;
        switch (change)
        {
            case "moved a hair":
                bee.LocalPosition += new Vector3(0.0001f, 0f, 0f);
                break;
            case "turned a little":
                bee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f);
                break;
            case "model grown":
                bee.Children[0].LocalScale = new Vector3(0.5001f);
                break;
            case "tinted":
                // Bees are built with blue 0.2, so this differs in one colour channel alone.
                ModelOf(7).Tint = new Color(1f, 0.8f, 0.21f);
                break;
            case "without a shadow":
                ModelOf(7).CastsShadow = false;
                break;
            case "under another leader":
                var other = new GameObject(_engine, "Other leader");
                other.Transform.Position = new Vector3(0f, 0f, 3f);
                // Keeps the local pose and changes only the parent: the bee lands at z 4 instead
                // of 1, so equal local poses under different parents must not count as a copy.
                bee.SetParent(other.Transform, worldPositionStays: false);
                break;
            case "renderer left the list":
                // Removes the first bee of the stack, not a copy, so the remaining three must find
                // a new first among themselves.
                ModelOf(2).Enabled = false;
                break;
        }

        (List<int> kept, int _) = Collect();
        (List<int> again, int shortcuts) = Collect();

        Assert.Equal(Reference(), kept);
        Assert.Equal(kept, again);
        // The second collection must have settled again. A changed bee gives 20 renderers, 6 kept
        // and 14 shortcuts; a removed one gives 19, 5 and 14.
        Assert.Equal(Renderers.Count - again.Count, shortcuts);
    }

    [Fact]
    public void Copies_that_stay_together_after_leaving_their_stack_Should_form_a_stack_of_their_own()
    {
        Collect();
        // These are the three copies at place 1; bee 1, their stack's first, stays behind alone.
        foreach (int b in new[] { 6, 11, 16 })
        {
            _bees[b].Transform.LocalPosition = new Vector3(9f, 0f, 9f);
        }

        (List<int> kept, int _) = Collect();
        (List<int> again, int shortcuts) = Collect();

        Assert.Equal(Reference(), kept);
        Assert.Equal(Places + 1, again.Count);
        // 20 - 6 = 14: twelve copies at the four untouched places, plus two that now follow the
        // first of the moved three.
        Assert.Equal(Renderers.Count - again.Count, shortcuts);
    }
}
