using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>A collider's shape in world space: a sphere, or an axis-aligned box.</summary>
internal readonly struct ColliderShape
{
    private ColliderShape(Vector3 center, Vector3 extents, float radius, bool isSphere)
    {
        Center = center;
        Extents = extents;
        Radius = radius;
        IsSphere = isSphere;
    }

    public Vector3 Center { get; }

    /// <summary>Half size of the enclosing box (the radius on every axis for a sphere).</summary>
    public Vector3 Extents { get; }

    public float Radius { get; }

    public bool IsSphere { get; }

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static ColliderShape Sphere(Vector3 center, float radius) => new(center, new Vector3(radius), radius, true);

    public static ColliderShape Box(Vector3 center, Vector3 extents) => new(center, extents, 0f, false);

    /// <summary>Whether this shape overlaps or touches a sphere.</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        if (IsSphere)
        {
            float r = Radius + radius;
            return Vector3.DistanceSquared(Center, center) <= r * r;
        }
        return BoxSphere(Center, Extents, center, radius);
    }

    /// <summary>Whether two shapes overlap or touch.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsSphere)
        {
            return b.OverlapsSphere(a.Center, a.Radius);
        }
        if (b.IsSphere)
        {
            return BoxSphere(a.Center, a.Extents, b.Center, b.Radius);
        }
        var d = Vector3.Abs(a.Center - b.Center);
        Vector3 e = a.Extents + b.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    private static bool BoxSphere(Vector3 boxCenter, Vector3 extents, Vector3 center, float radius)
    {
        // Distance from the sphere's centre to the nearest point of the box.
        var outside = Vector3.Max(Vector3.Abs(center - boxCenter) - extents, Vector3.Zero);
        return outside.LengthSquared() <= radius * radius;
    }
}
