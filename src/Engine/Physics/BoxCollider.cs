using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Collider.Center"/>; also stands in for mesh
/// colliders. It is tested as the world-space axis-aligned box that encloses the scaled, rotated
/// box: exact for rotations in steps of 90 degrees, a little generous for others.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the object's local units; 1 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An edge is negative, infinite or not a number.</exception>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || float.IsInfinity(value.X) || float.IsInfinity(value.Y) || float.IsInfinity(value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Box size of {this} must have finite edges, zero or more.");
            }
            _size = value;
            ShapeChanged();
        }
    }

    internal override ColliderShape ComputeShape()
    {
        Transform t = CachedTransform ?? Transform;
        Vector3 half = _size * 0.5f * Vector3.Abs(t.LossyScale);
        Quaternion q = t.Rotation;
        Vector3 extents;
        if (q == Quaternion.Identity)
        {
            extents = half;
        }
        else
        {
            // Row-vector convention: a local axis i maps to row i of the matrix.
            var m = Matrix4x4.CreateFromQuaternion(q);
            extents = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        }
        return ColliderShape.Box(WorldCenter(t), extents);
    }
}
