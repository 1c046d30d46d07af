/*
 * Checks that children follow their parents in position, rotation, scale and active state, and
 * that Euler angles survive conversion to a quaternion and back. Tests build small hierarchies,
 * change the parent, then read the child's world pose. SetParent keeps the world pose unless told
 * otherwise, so a test that wants plain local values sets them after parenting or passes
 * worldPositionStays as false.
 */
using System.Numerics;

namespace Swarmline.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineContext _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Allows 1e-4 of distance, because composing rotations and scales leaves small rounding
    /// errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_child_should_follow_its_parent_and_keep_its_world_pose_when_reparented()
    {
        var parent = new GameObject(_engine, "parent");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(_engine, "child");
        child.Transform.Position = new Vector3(12, 1, 5);

        // Keeping the world pose means working out a new local one that undoes the parent's turn
        // and its scale of 2.
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(12, 1, 5), child.Transform.Position);

        parent.Transform.Position = new Vector3(0, 0, 0);
        // The child stood (2, 1, 0) from the parent in world space, and a plain move of the parent
        // keeps that offset.
        Near(new Vector3(2, 1, 0), child.Transform.Position);

        child.Transform.SetParent(null);
        Near(new Vector3(2, 1, 0), child.Transform.Position);
        Assert.Contains(child, _engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Every_child_should_follow_its_parent_after_children_are_reordered_added_and_removed()
    {
        var parent = new GameObject(_engine, "parent");
        var children = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var child = new GameObject(_engine, "child" + i);
            child.Transform.SetParent(parent.Transform);
            child.Transform.LocalPosition = new Vector3(i, 0, 0);
            children.Add(child);
        }
        // Read once, so that only the parent's move can make them stale.
        children.ForEach(c => _ = c.Transform.Position);
        // The order goes from 0, 1, 2, 3 to 1, 2, 3, 0 and then 3, 1, 2, 0. A child lost in the
        // shuffle would keep its old position when the parent moves.
        children[0].Transform.SetAsLastSibling();
        children[3].Transform.SetAsFirstSibling();

        parent.Transform.Position = new Vector3(0, 0, 10);
        for (int i = 0; i < 4; i++)
        {
            Near(new Vector3(i, 0, 10), children[i].Transform.Position);
        }

        // Leaves and returns with its world position kept, so its local position is (1, 0, 0)
        // again and it must follow the next move.
        children[1].Transform.SetParent(null);
        children[1].Transform.SetParent(parent.Transform);
        children[2].Destroy();
        // Completes the destruction of child 2, so the parent next moves with a gap closed in its
        // list; that child is left out of the check below.
        _engine.Step(0.02f);
        parent.Transform.Position = new Vector3(0, 0, 20);
        foreach (int i in new[] { 0, 1, 3 })
        {
            Near(new Vector3(i, 0, 20), children[i].Transform.Position);
        }
    }

    [Fact]
    public void Local_placement_under_a_rotated_scaled_parent_should_rotate_and_scale_the_offset()
    {
        var parent = new GameObject(_engine, "parent");
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var child = new GameObject(_engine, "child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Scale comes first, making (0, 0, 3), then the turn takes it to (3, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns forward (+Z) to the right (+X).
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, parent.Transform.Forward);
        // The inverse undoes the move, turn and scale, and so gives back the local position.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    /// <summary>
    /// Different angles can describe one turn, such as 345 and -15 degrees, so the rotations are
    /// compared and not the numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 180, 0)]
    [InlineData(0, 345, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 0, 90)]
    public void Euler_angles_should_round_trip(float x, float y, float z)
    {
        Vector3 back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Quaternion a = MathUtil.Euler(x, y, z);
        Quaternion b = MathUtil.Euler(back);
        // A quaternion and its negative are the same rotation, hence the absolute value; a result
        // near 1 means the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"({x},{y},{z}) came back as {back}");
    }

    [Fact]
    public void Parenting_an_object_under_its_own_child_should_be_refused()
    {
        var a = new GameObject(_engine, "a");
        var b = new GameObject(_engine, "b");
        b.Transform.SetParent(a.Transform);
        // Accepting this would make each the other's parent, and a walk up the chain would never
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Deactivating_a_parent_should_deactivate_its_children_in_hierarchy_only()
    {
        var a = new GameObject(_engine, "a");
        var b = new GameObject(_engine, "b");
        b.Transform.SetParent(a.Transform);
        a.SetActive(false);
        Assert.False(b.ActiveInHierarchy);
        // ActiveSelf is the object's own switch, which the parent does not touch;
        // ActiveInHierarchy also depends on the parent.
        Assert.True(b.ActiveSelf);
        a.SetActive(true);
        // Because the child's own switch stayed on, turning the parent on is enough to bring it
        // back.
        Assert.True(b.ActiveInHierarchy);
    }
}
