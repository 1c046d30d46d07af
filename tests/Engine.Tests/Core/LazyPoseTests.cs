using System.Numerics;
using Swarmline.Engine.Physics;
using static Swarmline.Engine.Tests.Physics.PhysicsScene;

namespace Swarmline.Engine.Tests.Core;

/// <summary>
/// World poses computed when read, from the version of the parent's pose, against poses composed
/// afresh down each chain with the same arithmetic; and the moves of a parent as the nearest search sees them.
/// </summary>
public sealed class LazyPoseTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 5);
    private readonly Random _random = new(29);

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(40)]
    public void Every_pose_read_equals_the_pose_composed_down_its_chain_after_random_moves_and_reparenting(int crowd)
    {
        var all = new List<Transform>();
        for (int i = 0; i < 14; i++)
        {
            all.Add(new GameObject(_engine, "t" + i).Transform);
        }
        // A crowd under one parent: its moves reach the crowd through the clock, not one by one.
        for (int i = 0; i < crowd; i++)
        {
            Transform member = new GameObject(_engine, "m" + i).Transform;
            member.SetParent(all[i % 2], worldPositionStays: false);
            member.LocalPosition = RandomVector(3f);
            all.Add(member);
        }
        for (int round = 0; round < 600; round++)
        {
            Transform t = all[_random.Next(all.Count)];
            switch (_random.Next(7))
            {
                case 0:
                    t.LocalPosition = RandomVector(5f);
                    break;
                case 1:
                    t.LocalRotation = MathUtil.Euler(RandomVector(180f));
                    break;
                case 2:
                    t.LocalScale = new Vector3(Next(0.5f, 2f), Next(0.5f, 2f), Next(0.5f, 2f));
                    break;
                case 3:
                    t.Position = RandomVector(8f);
                    break;
                case 4:
                    // The same value again: nothing changes, and nothing may go stale.
                    t.LocalPosition = t.LocalPosition;
                    t.LocalRotation = t.LocalRotation;
                    break;
                default:
                    Transform? parent = _random.Next(4) == 0 ? null : all[_random.Next(all.Count)];
                    if (parent is not null && IsInSubtree(parent, t))
                    {
                        parent = null;
                    }
                    t.SetParent(parent, worldPositionStays: _random.Next(2) == 0);
                    break;
            }
            // Read a few only, so that caches of every age meet the next change.
            for (int k = 0; k < 3; k++)
            {
                Transform r = all[_random.Next(all.Count)];
                (Vector3 position, Quaternion rotation, Vector3 scale) = Composed(r);
                Assert.Equal(position, r.Position);
                Assert.Equal(rotation, r.Rotation);
                Assert.Equal(scale, r.LossyScale);
            }
        }
        foreach (Transform r in all)
        {
            Assert.Equal(Composed(r).Position, r.Position);
        }
    }

    [Fact]
    public void A_child_destroyed_with_its_object_keeps_the_pose_it_had_when_its_parent_moves_on()
    {
        var parent = new GameObject(_engine, "parent");
        var child = new GameObject(_engine, "child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(6f, 0f, 0f), child.Transform.Position);

        child.Destroy();
        _engine.Step(0.02f);
        parent.Transform.Position = new Vector3(20f, 0f, 0f);

        // Out of the parent's list, it no longer follows the parent, as before.
        Assert.Equal(new Vector3(6f, 0f, 0f), child.Transform.Position);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(60, false)]
    public void Colliders_under_a_parent_moved_far_after_the_rebuild_are_found_where_they_are_now(int children, bool parentHasCollider)
    {
        var holder = new GameObject(_engine, "holder");
        if (parentHasCollider)
        {
            holder.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        var kids = new List<SphereCollider>();
        for (int i = 0; i < children; i++)
        {
            SphereCollider c = Body(_engine, "kid" + i, new Vector3(Next(-1f, 1f), 0f, Next(-1f, 1f)), radius: 0.1f, tag: "Enemy");
            // Under a holder without colliders of its own, two deep, to be reached only through the hierarchy.
            var middle = new GameObject(_engine, "middle" + i);
            middle.Transform.SetParent(holder.Transform);
            c.Transform.SetParent(middle.Transform);
            kids.Add(c);
        }
        for (int i = 0; i < 10; i++)
        {
            Body(_engine, "far" + i, new Vector3(30f + i, 0f, 0f), radius: 0.1f, tag: "Enemy");
        }
        _engine.Step(0.02f);
        _ = Physics.FindNearest(Vector3.Zero, 50f, "Enemy");

        // Moved far from where the rebuild saw them, within the frame.
        holder.Transform.Position = new Vector3(29f, 0f, 3f);

        Collider? found = AssertNearestAsScan(Physics, new Vector3(29f, 0f, 3f), 5f, "Enemy", exclude: null);
        Assert.Contains(found, kids);
        Assert.Null(AssertNearestAsScan(Physics, Vector3.Zero, 5f, "Enemy", exclude: null));
    }

    [Fact]
    public void A_crowd_moved_again_after_the_search_read_it_afresh_is_found_where_it_is_now()
    {
        var holder = new GameObject(_engine, "holder");
        for (int i = 0; i < 100; i++)
        {
            SphereCollider c = Body(_engine, "kid" + i, new Vector3(Next(-2f, 2f), 0f, Next(-2f, 2f)), radius: 0.05f, tag: "Enemy");
            c.Transform.SetParent(holder.Transform);
        }
        _engine.Step(0.02f);
        _ = Physics.FindNearest(Vector3.Zero, 50f, "Enemy");

        // Too many to list: the next search reads every position afresh, and lists moves again from there.
        holder.Transform.Position = new Vector3(0.2f, 0f, 0f);
        _ = AssertNearestAsScan(Physics, Vector3.Zero, 5f, "Enemy", exclude: null);
        holder.Transform.Position = new Vector3(0.2f, 0f, 0.15f);

        for (int q = 0; q < 60; q++)
        {
            _ = AssertNearestAsScan(Physics, new Vector3(Next(-2f, 2.2f), 0f, Next(-2f, 2.2f)), Next(0.2f, 2f), "Enemy", exclude: null);
        }
    }

    private PhysicsWorld Physics => _engine.Physics;

    private static bool IsInSubtree(Transform candidate, Transform root)
    {
        for (Transform? p = candidate; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    // The world pose as an eager refresh made it: composed from the top, the same operations in the same order.
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Composed(Transform t)
    {
        if (t.Parent is null)
        {
            return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        (Vector3 pp, Quaternion pr, Vector3 ps) = Composed(t.Parent);
        return (pp + Vector3.Transform(t.LocalPosition * ps, pr), Quaternion.Normalize(pr * t.LocalRotation), ps * t.LocalScale);
    }

    private Vector3 RandomVector(float range) => new(Next(-range, range), Next(-range, range), Next(-range, range));

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
