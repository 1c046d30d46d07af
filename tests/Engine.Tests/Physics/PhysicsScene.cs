using System.Numerics;
using Swarmline.Engine.Physics;

namespace Swarmline.Engine.Tests.Physics;

/// <summary>Builders for the small scenes of the physics tests.</summary>
internal static class PhysicsScene
{
    /// <summary>A trigger box without a body, like an area on the track.</summary>
    public static BoxCollider Area(EngineContext engine, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = position;
        go.AddComponent<TriggerProbe>();
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A sphere with a kinematic body of its own, like a bee.</summary>
    public static SphereCollider Body(EngineContext engine, string name, Vector3 position, float radius = 0.5f, bool trigger = false, string tag = GameObject.Untagged)
    {
        var go = new GameObject(engine, name) { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<TriggerProbe>();
        go.AddComponent<Rigidbody>().IsKinematic = true;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public static TriggerProbe Probe(Collider c) => c.GetComponent<TriggerProbe>()!;

    /// <summary>The nearest search through the grid and its index, asserted to find what the scan of every collider finds.</summary>
    public static Collider? AssertNearestAsScan(PhysicsWorld physics, Vector3 center, float radius, string tag, Collider? exclude)
    {
        physics.UseSpatialGrid = true;
        Collider? indexed = physics.FindNearest(center, radius, tag, exclude);
        physics.UseSpatialGrid = false;
        Collider? scanned = physics.FindNearest(center, radius, tag, exclude);
        physics.UseSpatialGrid = true;
        Assert.True(ReferenceEquals(indexed, scanned), $"{tag} within {radius} of {center}: index {indexed?.Name ?? "none"}, scan {scanned?.Name ?? "none"}");
        return indexed;
    }
}
